using System.Numerics;
using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The home: four home areas on the lawn and, when the player has one, the resident fairy, which plays with the
/// goods of one area (chosen once per visit) or wanders. The invite list offers every fairy at maximum friendship.
/// </summary>
public sealed class HomeScene : GameScene
{
    public const string INVITE_TITLE = "確認";
    public const string INVITE_MESSAGE_SUFFIX = "」を招待します。\n自宅にいるようせいは帰ってしまいますが、よろしいですか？";

    /// <summary>The lawn spots of the four areas (the feet of the resident), area 1 first.</summary>
    public static readonly IReadOnlyList<Vector2> AreaSpots = OutsideScene.AreaSpots;

    private readonly HomeArea[] homeAreas = new HomeArea[4];
    private HomeArea? characterHomeArea;
    private bool _isChanging;

    public int characterAreaNum { get; private set; }

    public IReadOnlyList<HomeArea> HomeAreas => homeAreas;

    public Image gardenImage { get; private set; } = null!;

    public Image backgroundWeatherImage { get; private set; } = null!;

    public Header Header { get; private set; } = null!;

    public HomeRemodeling remodeling { get; private set; } = null!;

    public ItemListWindow itemListWindow { get; private set; } = null!;

    public ItemConfirmWindow itemConfirmWindow { get; private set; } = null!;

    public CharacterDetailWindow characterDetailWindow { get; private set; } = null!;

    protected override void BuildScene()
    {
        var engine = Root.Engine;
        gardenImage = Root.AddImage("GardenImage", null, 360, 640, GameEngine.CanvasWidth, GameEngine.CanvasHeight);
        backgroundWeatherImage = Root.AddImage("BackgroundWeatherImage", null, 360, 640, GameEngine.CanvasWidth, GameEngine.CanvasHeight);
        var areas = Root.Child("Areas");

        Root.SoundButton("RemodelingButton", "模様替え", 136, 232, 236, 104, ClickRemodelingButton, DialogParts.ButtonFace(engine, "Textures/UI/button_green"), 28);
        Root.SoundButton("InviteButton", "ようせい招待", 584, 232, 236, 104, ClickInviteButton, DialogParts.ButtonFace(engine, DialogParts.OkButtonPath), 28);
        Header = Header.Create(Root);
        GlobalMenu.CreateMain(Root, SceneNames.HomeScene);

        itemListWindow = ItemListWindow.Create(Root);
        itemConfirmWindow = ItemConfirmWindow.Create(Root);
        var itemDetailWindow = ItemDetailWindow.Create(Root);
        var giveFoodWindow = new GiveFoodWindow(Root);
        characterDetailWindow = new CharacterDetailWindow(this, Root, FoodList.Of(itemListWindow), giveFoodWindow, itemConfirmWindow, MessageWindow);
        var art = GardenArt.Create();
        for (var i = 0; i < homeAreas.Length; i++)
        {
            homeAreas[i] = new HomeArea(this, areas, i + 1, AreaSpots[i], art, characterDetailWindow);
        }

        remodeling = HomeRemodeling.Create(Root, new RemodelingWindows(itemListWindow, itemConfirmWindow, itemDetailWindow, MessageWindow), homeAreas, AreaSpots);

        // The profile is opened over the list; the quantity dialog and the notices over the profile.
        characterDetailWindow.Window.Node.BringToFront();
        giveFoodWindow.Window.Node.BringToFront();
        itemConfirmWindow.Node.BringToFront();
        itemDetailWindow.Node.BringToFront();
    }

    protected override void OnLoaded() => Run(Open, "home opening");

    public void ClickRemodelingButton()
    {
        remodeling.SetRemodelingActive(true);
    }

    public void ClickInviteButton()
    {
        itemListWindow.OpenInviteCharacters(SelectInviteCharacter, () => { });
    }

    /// <summary>The garden's backdrop by day phase and the weather layer of today's weather.</summary>
    public void SetBackground()
    {
        var weather = MonthlyWeathers.GetInstance().GetTodayWeather();
        var (background, layer) = OutsideScene.BackgroundPaths(TimeService.GetInstance().GetNowAppearanceType(), weather);
        gardenImage.Sprite = Engine.BuiltInSprite(background);
        backgroundWeatherImage.Node.Active = layer is not null;
        backgroundWeatherImage.Sprite = layer is null ? null : Engine.BuiltInSprite(layer);
    }

    /// <summary>Shows the resident in its area, chosen the first time in a visit among the furnished areas (else all four).</summary>
    public void SetHomeCharacter(bool isInvite)
    {
        if (characterHomeArea is null)
        {
            var furnished = new List<int>();
            foreach (var area in UserHomeAreas.GetInstance().GetEntities())
            {
                if (area.GoodsId.Length > 0)
                {
                    furnished.Add(area.AreaNumber);
                }
            }

            var random = GameWorld.Current.Host.Random;
            characterAreaNum = furnished.Count > 0 ? furnished[random.Range(0, furnished.Count - 1)] : random.Range(1, homeAreas.Length);
            characterHomeArea = homeAreas[characterAreaNum - 1];
        }

        characterHomeArea.SetCharacter(isInvite);
    }

    /// <summary>A resident at goods of a category it favours has that category revealed (and saved); screen start only.</summary>
    public async Task CheckFavoriteGoodsCategory()
    {
        var residentId = UserStatus.GetInstance().GetEntity().HomeCharacterId;
        if (residentId.Length == 0 || Characters.GetInstance().GetEntity(residentId) is not { } resident
            || UserAlbumCharacters.GetInstance().GetEntity(residentId) is null)
        {
            return;
        }

        var goodsId = UserHomeAreas.GetInstance().GetEntity(characterAreaNum)?.GoodsId ?? "";
        if (goodsId.Length > 0 && Goods.GetInstance().GetEntity(goodsId) is { } goods && resident.favorite_goods_category_ids.Contains(goods.goods_category_id))
        {
            await UserAlbumCharacters.GetInstance().OpenFavoriteGoodsCategory(residentId, goods.goods_category_id, true);
        }
    }

    /// <summary>The chosen fairy moves in (one saved action), and shows wandering in the resident's area.</summary>
    public async Task ChangeHomeCharacter(string characterId)
    {
        await HomeInvitation.InviteFromHome(characterId);
        foreach (var area in homeAreas)
        {
            area.RemoveCharacter();
        }

        SetHomeCharacter(true);
    }

    private Task Open() => OpenMainScreen(Header, ShowContent, checkDate: true, setBackground: SetBackground);

    private async Task ShowContent()
    {
        for (var i = 0; i < homeAreas.Length; i++)
        {
            homeAreas[i].Init(i + 1, false);
        }

        if (UserStatus.GetInstance().GetEntity().HomeCharacterId.Length > 0)
        {
            SetHomeCharacter(false);
            await CheckFavoriteGoodsCategory();
        }
    }

    // The list plays the sound of the tap itself.
    private void SelectInviteCharacter(UserAlbumCharacterEntity entry)
    {
        if (_isChanging || Characters.GetInstance().GetEntity(entry.CharacterId) is not { } character)
        {
            return;
        }

        itemConfirmWindow.OpenCharacter(character, INVITE_TITLE, "「" + character.name + INVITE_MESSAGE_SUFFIX, "はい", "いいえ",
            okButtonAction: () => Run(() => Invite(character.id), "ようせい招待"));
    }

    private async Task Invite(string characterId)
    {
        _isChanging = true;
        try
        {
            await ChangeHomeCharacter(characterId);
        }
        finally
        {
            _isChanging = false;
        }

        itemListWindow.Close();
    }
}
