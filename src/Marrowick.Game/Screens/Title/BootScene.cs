/*
 * Holds the player on a status screen until the connection delivers its world, then loads the
 * title scene. BootAsync owns the waiting and the exit, while ShowState only paints the status
 * line and the retry button from the connection's state. ShowState runs on each Changed event, at
 * the start of the boot and after a retry click. The click never resumes BootAsync directly: the
 * loop notices that the connection's World has become a different task. Without a connection, only
 * the minimum wait applies.
 */
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Platform;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// Where every run and every return starts: turns the error watch on, stops the music, waits for the hosted
/// services (offline: the reason and a retry), and moves on to the title after at least half a second.
/// </summary>
public sealed class BootScene : GameScene
{
    public const string ConnectingText = "サーバーに接続しています…";
    public const string RetryText = "もういちど　つなぐ";
    public const double MinimumSeconds = 0.5;
    public const float StatusFontSize = 26f;

    /// <summary>The status line's box in canvas units (the window tests read it).</summary>
    public static readonly Rect StatusBox = new(GameEngine.CanvasWidth / 2 - 300, 880 - 80, 600, 160);

    private readonly IGameConnection? _connection;
    private Text _status = null!;
    private Node _retry = null!;
    /// <summary>
    /// Set by the first LoadTitleScene call, so a second call cannot load the title twice.
    /// </summary>
    private bool _leaving;

    public BootScene(IGameConnection? connection)
    {
        _connection = connection;
    }

    public Text Status => _status;

    public static Sprite? Backdrop(GameEngine? engine) => engine?.BuiltInSprite("Textures/Background/Garden_afternoon");

    protected override void BuildScene()
    {
        Root.AddImage("Background", Backdrop(Engine), GameEngine.CanvasWidth / 2, GameEngine.CanvasHeight / 2, GameEngine.CanvasWidth, GameEngine.CanvasHeight).Sliced = false;
        Root.AddImage("Logo", Engine.BuiltInSprite("Textures/UI/title_logo"), GameEngine.CanvasWidth / 2, 330, 640, 240).PreserveAspect = true;
        // The panel is 660 by 200 around a text box of 600 by 160, which leaves margins of 30 at
        // the sides and 20 above and below.
        var box = Root.Child("StatusBox", StatusBox.Center.X, StatusBox.Center.Y, StatusBox.Width + 60, StatusBox.Height + 40);
        box.Add(new Image(DialogParts.Panel(Engine)) { Solid = Engine is null, Color = Style.Cream });
        _status = box.AddText("StatusText", ConnectingText, 0, 0, StatusBox.Width, StatusBox.Height, StatusFontSize);
        _status.ShrinkToFit = true;
        _status.LineSpacing = 1.25f;
        _retry = InfoWindow.AddWideButton(Root, "RetryButton", DialogParts.OkButtonPath, RetryText, GameEngine.CanvasWidth / 2, 1060, 360, ClickRetryButton).Node;
        _retry.Active = false;
    }

    protected override void OnLoaded()
    {
        ErrorController.StartWatch();
        SoundManager.PlaySceneBgm();
        if (_connection is not null)
        {
            _connection.Changed += ShowState;
        }

        Run(BootAsync);
    }

    protected override void OnDiscarded()
    {
        // Undoes the subscription made in OnLoaded, so the connection does not keep calling a
        // discarded scene.
        if (_connection is not null)
        {
            _connection.Changed -= ShowState;
        }
    }

    /// <summary>Loads the title screen.</summary>
    public void LoadTitleScene()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        LoadSceneManager.Load(SceneNames.TitleScene);
    }

    public void ClickRetryButton()
    {
        PlayButtonSe();
        // Hidden at once; ShowState then brings it back if the state is still Offline after Retry.
        _retry.Active = false;
        _connection?.Retry();
        ShowState();
    }

    private async Task BootAsync()
    {
        // Started before the connection wait and awaited after it, so the two overlap: a world
        // arriving after 0.2 seconds leaves about 0.3 to wait, one arriving after 3 seconds leaves
        // none.
        var minimum = Wait.Seconds(MinimumSeconds);
        if (_connection is not null)
        {
            ShowState();
            while (true)
            {
                // Kept in a local because a retry replaces the property's task; the await, the
                // exception filter and the comparison must all look at the same one.
                var world = _connection.World;
                try
                {
                    var arrived = await world;
                    if (GameShell.HasCurrent)
                    {
                        arrived.MaintenanceExit = ErrorController.GetInstance();
                    }

                    break;
                }
                catch (Exception) when (world.IsFaulted)
                {
                    // Offline: the reason and the retry button are up; a retry makes a new world task.
                    await Wait.Until(() => !ReferenceEquals(_connection.World, world));
                }
            }
        }

        await minimum;
        LoadTitleScene();
    }

    /// <summary>
    /// Any state other than Offline shows the connecting text and hides the retry button. A missing
    /// offline message becomes an empty line.
    /// </summary>
    private void ShowState()
    {
        if (_connection is null || IsDiscarded)
        {
            return;
        }

        var offline = _connection.State == GameConnectionState.Offline;
        _status.Value = offline ? _connection.OfflineMessage ?? "" : ConnectingText;
        _status.Color = offline ? new Color(0.72f, 0.32f, 0.24f) : Style.TextColor;
        _retry.Active = offline;
    }
}
