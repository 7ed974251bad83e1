using System.Numerics;
using Marrowick.Backend;
using Marrowick.Desktop.Platform;
using Marrowick.Desktop.Rendering;
using Marrowick.Engine;
using Marrowick.Engine.Host;

namespace Marrowick.Desktop;

/// <summary>
/// What a start that cannot have its data folder shows: another game holds it, or its lock file cannot be made.
/// A small window with the reason, the folder and a button that quits. It touches nothing in the folder: no
/// preferences, built-ins or server, only fonts from the install and memory.
/// </summary>
public static class DataFolderNotice
{
    public const string SceneName = "DataFolderNoticeScene";

    /// <summary>Runs the window until the player quits it; the exit code is 1, as the game did not start.</summary>
    public static int Run(DesktopOptions options, DataFolderLockException refusal)
    {
        if (refusal.HeldElsewhere)
        {
            Log.Warning($"another game is running on the data folder {refusal.Folder} (its lock {refusal.LockFile} is held); showing the notice, nothing written");
        }
        else
        {
            Log.Error($"the game cannot start: {refusal.Message}; showing the notice, nothing written");
        }

        // The notice needs no larger window than its panel; a window size given on the command line still holds.
        using var game = new MarrowickGame(options, game => CreateSession(game, options, refusal));
        game.Run();
        return 1;
    }

    private static DesktopSession CreateSession(MarrowickGame game, DesktopOptions options, DataFolderLockException refusal)
    {
        var fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        var textures = new TextureStore(game.GraphicsDevice);
        var renderer = new DesktopRenderer(new SpriteBatchRenderer(game.GraphicsDevice, fonts, textures));
        var capture = new BackBufferCapture();
        var engine = new GameEngine(new HostServices
        {
            TextMeasurer = new FontTextMeasurer(fonts),
            Textures = new GpuTextureLoader(textures),
            Audio = new SilentAudioOutput(),
            Preferences = new MemoryPreferences(),
            Clock = new SystemDeviceClock(),
            Random = new SystemRandomSource(),
            DeviceInfo = new DesktopDeviceInfo(),
            Network = new DesktopNetworkReachability(serverIsLocal: true),
            Shell = new DesktopShell(game.RequestQuit),
            ScreenCapture = capture,
            BuiltIns = NoBuiltIns.Instance,
            Renderer = renderer,
        });
        engine.Scenes.Register(SceneName, () => new DataFolderNoticeScene(refusal));
        Input.HoverCursor.Attach(game);
        if (options.ControlReportFile is { } report)
        {
            ControlReport.Attach(game, report);
        }

        engine.Scenes.Load(SceneName);
        return new DesktopSession(engine, renderer, capture, textures, [fonts, textures, renderer.Inner]);
    }

    private sealed class NoBuiltIns : IBuiltInResources
    {
        public static NoBuiltIns Instance { get; } = new();

        public byte[]? Load(string path) => null;
    }
}

/// <summary>The notice itself: a soft background and one panel with the reason, the folder and "とじる".</summary>
public sealed class DataFolderNoticeScene(DataFolderLockException refusal) : Screen
{
    public const string HeldTitle = "すでに起動しています";
    public const string HeldMessage = "このデータを使うゲームが\nすでに起動しています。\n起動中のウィンドウをお使いください。";
    public const string NoLockTitle = "起動できません";
    public const string NoLockMessage = "データのフォルダに書き込めないため、\nゲームを起動できません。\nフォルダに書き込めるかどうか\n確かめてください。";
    public const string FolderLabel = "データの場所";
    public const string QuitLabel = "とじる";

    private const float PanelWidth = 640;
    private const float PanelHeight = 620;
    private const int PathLineCharacters = 36;

    protected override void Build()
    {
        Root.Add(new Image { Solid = true, Color = new Color(0.89f, 0.95f, 0.86f) });
        var window = Window.Create(Root, "NoticeWindow", new Vector2(PanelWidth, PanelHeight));
        // A thin darker border: the panel's own quad shows round a cream face a little smaller.
        window.Panel.Get<Image>()!.Color = Style.PanelBorder;
        var face = window.Panel.Child("Face", 0, 0, PanelWidth - 6, PanelHeight - 6);
        face.Add(new Image { Solid = true, Color = Style.Cream });

        face.AddText("Title", refusal.HeldElsewhere ? HeldTitle : NoLockTitle, 0, -240, 560, 64, fontSize: 40, bold: true);
        face.AddText("Message", refusal.HeldElsewhere ? HeldMessage : NoLockMessage, 0, -105, 580, 170, fontSize: 27)
            .LineSpacing = 1.2f;
        face.AddText("FolderLabel", FolderLabel, 0, 15, 560, 40, fontSize: 24, bold: true);
        var folder = face.AddText("Folder", BreakPath(refusal.Folder), 0, 95, 580, 110, fontSize: 23);
        folder.ShrinkToFit = true;
        face.AddButton("QuitButton", QuitLabel, 0, 225, 320, 96, Quit);
        // Its only button: Esc and Enter press it too.
        Engine.Input.EscapePressed += Quit;
        Engine.Input.EnterPressed += Quit;
        window.Open();
    }

    private void Quit() => Engine.Services.Shell.Quit();

    /// <summary>A path has no spaces to wrap at: it is broken after a "/" so that each line fits the panel.</summary>
    internal static string BreakPath(string path)
    {
        var lines = new List<string>();
        var line = "";
        var parts = path.Split('/');
        for (var i = 0; i < parts.Length; i++)
        {
            var piece = i == 0 ? parts[i] : "/" + parts[i];
            if (line.Length > 0 && line.Length + piece.Length > PathLineCharacters)
            {
                lines.Add(line);
                line = piece;
            }
            else
            {
                line += piece;
            }
        }

        lines.Add(line);
        return string.Join("\n", lines);
    }
}
