using System.Numerics;
using Marrowick.Engine.Host;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The garden, the game's main screen. Opening it settles everything that fell due since the last visit (arrivals
/// slot by slot, departures, operator presents, one save) under the loading overlay; then newly invitable and
/// maximum-friendship visitors are announced one at a time.
/// </summary>
public sealed class OutsideScene : GameScene
{
    public const string BACKGROUND_AFTERNOON = "Textures/Background/Garden_afternoon";
    public const string BACKGROUND_NIGHT = "Textures/Background/Garden_night";
    public const string PRESENT_BOX_CLOSE = "Textures/UI/present_box_close";
    public const string PRESENT_BOX_OPEN = "Textures/UI/present_box_open";

    /// <summary>Where the backdrop has a lawn for each area (the feet of its fairy), area 1 first.</summary>
    public static readonly IReadOnlyList<Vector2> AreaSpots = [new(190, 800), new(530, 800), new(190, 1060), new(530, 1060)];

    /// <summary>Where the bonus guide stands (her feet): on the lawn's upper edge, clear of the areas and the buttons.</summary>
    public static readonly Vector2 BonusSpot = new(452, 560);

    /// <summary>The bait dish, on the path between the lawns.</summary>
    public static readonly Vector2 BiscuitSpot = new(360, 930);

    private readonly List<OutsideArea> outsideAreas = [];
    private readonly CharacterLottery characterLottery = new();
    private readonly Queue<string> newInvitedCharacterIds = new();
    private readonly Queue<string> newMaxFriendshipCharacterIds = new();
    private VisitSettlement _settlement = null!;
    private IDisposable? _everyFrame;
    private WelcomeBackSummary? _welcomeBack;

    public bool isLoaded { get; private set; }

    public bool isOpenCharaInfoWindow { get; private set; }

    public bool isSaveData => _settlement.IsSaveData;

    /// <summary>The welcome-back card once it has been shown on this visit of the screen.</summary>
    public WelcomeBackWindow? welcomeBackWindow { get; private set; }

    public IReadOnlyList<OutsideArea> OutsideAreas => outsideAreas;

    public IReadOnlyCollection<string> NewInvitedCharacterIds => newInvitedCharacterIds;

    public IReadOnlyCollection<string> NewMaxFriendshipCharacterIds => newMaxFriendshipCharacterIds;

    public Header Header { get; private set; } = null!;

    public GlobalMenu GlobalMenu { get; private set; } = null!;

    public NewsBird? NewsBird { get; private set; }

    public OutsideRemodeling remodeling { get; private set; } = null!;

    public BiscuitWindow biscuitWindow { get; private set; } = null!;

    public PresentBoxWindow presentBoxWindow { get; private set; } = null!;

    public ItemConfirmWindow charaInfoWindow { get; private set; } = null!;

    public ItemListWindow ItemListWindow { get; private set; } = null!;

    public ItemConfirmWindow ItemConfirmWindow { get; private set; } = null!;

    public ItemDetailWindow ItemDetailWindow { get; private set; } = null!;

    public Image backgroundDefaultImage { get; private set; } = null!;

    public Image backgroundWeatherImage { get; private set; } = null!;

    public Image biscuitImage { get; private set; } = null!;

    public Node openPresentBoxIcon { get; private set; } = null!;

    public Node closePresentBoxIcon { get; private set; } = null!;

    public Button RemodelingButton { get; private set; } = null!;

    public Button VisitHistoryButton { get; private set; } = null!;

    public Button BiscuitButton { get; private set; } = null!;

    public Button PresentBoxButton { get; private set; } = null!;

    public CharacterDetailWindow characterDetailWindow { get; private set; } = null!;

    public VisitHistoryWindow visitHistoryWindow { get; private set; } = null!;

    public BonusCharacter bonusCharacter { get; private set; } = null!;

    /// <summary>The background picture for a day phase and the weather layer for a weather (null: none).</summary>
    public static (string Background, string? Weather) BackgroundPaths(CharacterAppearanceType phase, WeatherType weather)
    {
        var night = phase == CharacterAppearanceType.Night;
        var layer = weather switch
        {
            WeatherType.SunnyAndNewMoon => night ? "Garden_weather_newmoon" : "Garden_weather_sunny",
            WeatherType.SunnyAndHalfMoon => night ? "Garden_weather_crescentmoon" : "Garden_weather_sunny",
            WeatherType.SunnyAndFullMoon => night ? "Garden_weather_fullmoon" : "Garden_weather_sunny",
            WeatherType.Cloudy => "Garden_weather_cloudy",
            WeatherType.Rainy => "Garden_weather_rainy",
            WeatherType.Snowy => "Garden_weather_snow",
            _ => null,
        };
        return (night ? BACKGROUND_NIGHT : BACKGROUND_AFTERNOON, layer is null ? null : "Textures/Background/" + layer);
    }

    protected override void BuildScene()
    {
        var engine = Root.Engine;
        backgroundDefaultImage = Root.AddImage("BackgroundDefaultImage", null, 360, 640, GameEngine.CanvasWidth, GameEngine.CanvasHeight);
        backgroundWeatherImage = Root.AddImage("BackgroundWeatherImage", null, 360, 640, GameEngine.CanvasWidth, GameEngine.CanvasHeight);

        var art = GardenArt.Create();
        var areas = Root.Child("Areas");
        for (var i = 0; i < 4; i++)
        {
            outsideAreas.Add(OutsideArea.Create(areas, i + 1, AreaSpots[i], art, OpenCharacterDetail));
        }

        BiscuitButton = Root.SoundButton("BiscuitButton", "", BiscuitSpot.X, BiscuitSpot.Y, 150, 150, ClickBiscuit, engine?.BuiltInSprite(BiscuitWindow.EMPTY_DISH_PATH));
        biscuitImage = BiscuitButton.Node.Get<Image>()!;
        biscuitImage.PreserveAspect = true;

        PresentBoxButton = IconButton("PresentBoxButton", "プレゼント", 636, 236, null, ClickPresentBox);
        closePresentBoxIcon = PresentBoxButton.Node.AddImage("ClosePresentBoxIcon", engine?.BuiltInSprite(PRESENT_BOX_CLOSE), 0, -12, 120, 120).Node;
        openPresentBoxIcon = PresentBoxButton.Node.AddImage("OpenPresentBoxIcon", engine?.BuiltInSprite(PRESENT_BOX_OPEN), 0, -12, 120, 120).Node;
        closePresentBoxIcon.Active = false;
        VisitHistoryButton = IconButton("VisitHistoryButton", "きろく", 636, 384, "Textures/UI/Icon/icon_history", ClickVisitHistoryButton);
        RemodelingButton = IconButton("RemodelingButton", "模様替え", 636, 532, "Textures/UI/Icon/icon_remodeling", ClickRemodelingButton);

        Header = Header.Create(Root);
        GlobalMenu = GlobalMenu.CreateMain(Root, SceneNames.OutsideScene);
        if (GlobalMenu.MenuWindow.NewsWindow is { } news)
        {
            NewsBird = NewsBird.Create(Root, news, 84, 236);
        }

        charaInfoWindow = ItemConfirmWindow.Create(Root, "CharaInfoWindow");
        ItemListWindow = ItemListWindow.Create(Root);
        ItemConfirmWindow = ItemConfirmWindow.Create(Root);
        ItemDetailWindow = ItemDetailWindow.Create(Root);
        remodeling = OutsideRemodeling.Create(Root, new RemodelingWindows(ItemListWindow, ItemConfirmWindow, ItemDetailWindow, MessageWindow), outsideAreas,
            () => presentBoxWindow.SetPresentBoxIcon());
        biscuitWindow = BiscuitWindow.Create(Root, biscuitImage);
        presentBoxWindow = PresentBoxWindow.Create(Root, MessageWindow, ItemDetailWindow, closePresentBoxIcon, openPresentBoxIcon);

        // The detail dialog is opened from the list and from the box: it stands above both.
        ItemDetailWindow.Node.BringToFront();

        // The fairies' windows: the history, the profile over it, the quantity dialog and notices over the profile.
        var giveFoodWindow = new GiveFoodWindow(Root);
        characterDetailWindow = new CharacterDetailWindow(this, Root, FoodList.Of(ItemListWindow), giveFoodWindow, ItemConfirmWindow, MessageWindow);
        visitHistoryWindow = new VisitHistoryWindow(Root, characterDetailWindow);
        characterDetailWindow.Window.Node.BringToFront();
        giveFoodWindow.Window.Node.BringToFront();
        ItemConfirmWindow.Node.BringToFront();
        bonusCharacter = BonusCharacter.Create(this, areas, Root, BonusSpot.X, BonusSpot.Y);
    }

    protected override void OnLoaded()
    {
        _settlement = new VisitSettlement(characterLottery);
        _everyFrame = Engine.Scheduler.EveryFrame(_ => Step());
        Run(Open, "garden opening");
    }

    protected override void OnDiscarded()
    {
        _everyFrame?.Dispose();
        base.OnDiscarded();
    }

    public void ClickRemodelingButton()
    {
        remodeling.SetRemodelingActive(true);
    }

    public void ClickVisitHistoryButton()
    {
        OpenVisitHistory();
    }

    public void ClickBiscuit()
    {
        biscuitWindow.Open();
    }

    public void ClickPresentBox()
    {
        presentBoxWindow.Open();
    }

    public void SetBackground()
    {
        var (background, weather) = BackgroundPaths(TimeService.GetInstance().GetNowAppearanceType(), MonthlyWeathers.GetInstance().GetTodayWeather());
        backgroundDefaultImage.Sprite = Engine.BuiltInSprite(background);
        if (weather is null)
        {
            Log.Info("指定の天気は存在しません：" + (int)MonthlyWeathers.GetInstance().GetTodayWeather());
            backgroundWeatherImage.Node.Active = false;
            return;
        }

        backgroundWeatherImage.Sprite = Engine.BuiltInSprite(weather);
        backgroundWeatherImage.Node.Active = true;
    }

    /// <summary>The bait picture of the set biscuit; the empty dish while none are left.</summary>
    public void SetBiscuitImage()
    {
        var status = UserStatus.GetInstance().GetEntity();
        biscuitImage.Sprite = status.SettingBiscuitQuantity > 0
            ? AssetManager.GetInstance().GetSprite(BiscuitEntity.GetImageResourcePath(status.SettingBiscuitId)) ?? Engine.BuiltInSprite(BiscuitWindow.EMPTY_DISH_PATH)
            : Engine.BuiltInSprite(BiscuitWindow.EMPTY_DISH_PATH);
    }

    public void SetAreas()
    {
        foreach (var area in outsideAreas)
        {
            area.Init();
        }
    }

    // The same as SetAreas, one area a frame: building a fairy's figure is the costly part of the garden's opening,
    // and the overlay covers the areas until all four are set.
    private async Task SetAreasOverFrames()
    {
        for (var i = 0; i < outsideAreas.Count; i++)
        {
            if (i > 0)
            {
                await Engine.Scheduler.NextFrame(Lifetime);
            }

            outsideAreas[i].Init();
        }
    }

    public void SetPresentBoxIcon() => presentBoxWindow.SetPresentBoxIcon();

    /// <summary>The invitation notice: it is marked shown at once, then asks whether to move the fairy home.</summary>
    public async Task OpenInvitableWindow(string characterId)
    {
        await UserAlbumCharacters.GetInstance().OpenInvitableWindow(characterId, true);
        if (Characters.GetInstance().GetEntity(characterId) is not { } character)
        {
            isOpenCharaInfoWindow = false;
            return;
        }

        var invited = false;
        charaInfoWindow.OpenCharacter(character, "招待確認",
            "「" + character.name + "」を自宅に招待できるようになりました！\n\nようせいを招待すると…\n・庭のように帰らなくなる\n・食べ物を多くあげられる\n・親愛度あがりやすくなる",
            "自宅に招く", "閉じる",
            okButtonAction: () =>
            {
                invited = true;
                Invite(character);
            },
            cancelButtonAction: () => isOpenCharaInfoWindow = false,
            closeWindowAction: () =>
            {
                // The × closes without an answer; after OK the follow-up dialogs clear the flag.
                if (!invited)
                {
                    isOpenCharaInfoWindow = false;
                }
            });
    }

    /// <summary>The maximum-friendship notice, marked shown at once.</summary>
    public async Task OpenMaxFriendshipWindow(string characterId)
    {
        await UserAlbumCharacters.GetInstance().OpenMaxFriendshipWindow(characterId, true);
        if (Characters.GetInstance().GetEntity(characterId) is not { } character)
        {
            isOpenCharaInfoWindow = false;
            return;
        }

        charaInfoWindow.OpenCharacter(character, "親愛度Max",
            "「" + character.name + "」の親愛度がMaxになりました！\n\n親愛度Maxになったようせいは、自宅画面の「ようせい招待」からいつでも自宅に招待できます。",
            "閉じる", "", closeWindowAction: () => isOpenCharaInfoWindow = false);
    }

    /// <summary>Moves a visitor home (one saved action) and redraws its emptied area.</summary>
    public async Task ChangeHomeCharacter(string characterId)
    {
        var area = await HomeInvitation.InviteVisitor(characterId);
        if (area > 0)
        {
            outsideAreas[area - 1].SetCharacter();
            SetPresentBoxIcon(); // the fairy's present is waiting now
        }
    }

    private Button IconButton(string name, string caption, float x, float y, string? iconPath, Action click)
    {
        var button = Root.SoundButton(name, "", x, y, 136, 140, click, null);
        var face = button.Node.Get<Image>()!;
        face.Solid = false;
        face.Sprite = null;
        if (iconPath is not null)
        {
            button.Node.AddImage("Icon", Root.Engine?.BuiltInSprite(iconPath), 0, -12, 112, 112);
        }

        var label = button.Node.AddText("Caption", caption, 0, 56, 160, 36, 24, bold: true);
        label.OutlineWidth = 3;
        label.OutlineColor = Color.White;
        label.Wrap = false;
        label.ShrinkToFit = true;
        return button;
    }

    private async Task Open()
    {
        if (await OpenMainScreen(Header, ShowContent, checkDate: true, setBackground: SetBackground))
        {
            bonusCharacter.Start();
        }
    }

    private async Task ShowContent()
    {
        var settled = await _settlement.Settle();
        _welcomeBack = WelcomeBack.Summarize(Header.Income, settled, GameWorld.Current.Host.Preferences);

        foreach (var id in VisitSettlement.CheckNewInvitableCharacter())
        {
            newInvitedCharacterIds.Enqueue(id);
        }

        foreach (var id in VisitSettlement.CheckNewMaxFriendshipCharacter())
        {
            newMaxFriendshipCharacterIds.Enqueue(id);
        }

        SetBiscuitImage();
        await SetAreasOverFrames();
        SetPresentBoxIcon();
        isLoaded = true;
    }

    // One announcement at a time, invitations first; the flag is cleared by the dialogs' closing.
    private void Step()
    {
        if (!isLoaded || isOpenCharaInfoWindow)
        {
            return;
        }

        if (newInvitedCharacterIds.Count > 0)
        {
            isOpenCharaInfoWindow = true;
            var id = newInvitedCharacterIds.Dequeue();
            Run(() => OpenInvitableWindow(id), "invitation notice");
        }
        else if (newMaxFriendshipCharacterIds.Count > 0)
        {
            isOpenCharaInfoWindow = true;
            var id = newMaxFriendshipCharacterIds.Dequeue();
            Run(() => OpenMaxFriendshipWindow(id), "maximum friendship notice");
        }
        else if (_welcomeBack is { } summary && !Root.SelfAndDescendants().Any(n => n.Modal && n.ActiveInHierarchy))
        {
            // Last, once every announcement has been closed; once per visit of the screen.
            _welcomeBack = null;
            welcomeBackWindow = WelcomeBackWindow.Open(Root, summary, TimeService.GetInstance().GetServerTime());
        }
    }

    private void Invite(CharacterEntity character)
    {
        if (UserStatus.GetInstance().GetEntity().HomeCharacterId.Length == 0)
        {
            Run(async () =>
            {
                await ChangeHomeCharacter(character.id);
                OpenWentHome(character);
            }, "invitation");
            return;
        }

        var answered = false;
        MessageWindow.Open("確認", "自宅にいるようせいは帰ってしまいます。よろしいですか？", "はい", "いいえ",
            okButtonAction: () => answered = true,
            cancelButtonAction: () => answered = true,
            closeWindowAction: () =>
            {
                if (!answered)
                {
                    isOpenCharaInfoWindow = false;
                }
            },
            selectedAction: yes =>
            {
                if (!yes)
                {
                    isOpenCharaInfoWindow = false;
                    return;
                }

                // Opened from the selection callback: the question's own close has ended by now.
                Run(async () =>
                {
                    await ChangeHomeCharacter(character.id);
                    OpenWentHome(character);
                }, "invitation");
            });
    }

    private void OpenWentHome(CharacterEntity character) =>
        MessageWindow.Open("確認", "「" + character.name + "」が自宅に向かいました。", "閉じる", "",
            closeWindowAction: () => isOpenCharaInfoWindow = false);

    /// <summary>Raised when a visitor's profile is asked for (a tap or a hold on its figure).</summary>
    public event Action<OutsideArea>? CharacterDetailOpening;

    // Its closing redraws the area once the visitor has moved home from the profile.
    private void OpenCharacterDetail(OutsideArea area)
    {
        CharacterDetailOpening?.Invoke(area);
        characterDetailWindow.OpenOutsideCharacter(area.Entity.CharacterId, area.areaNumber, area.characterAnimationController, () =>
        {
            if (area.Entity.CharacterId.Length == 0)
            {
                area.SetCharacter();
                SetPresentBoxIcon();
            }
        });
    }

    private void OpenVisitHistory() => visitHistoryWindow.Open();
}
