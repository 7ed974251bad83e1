using Marrowick.Engine;
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The fairy's profile: what the player has learned about it and, in the garden and at home, feeding and
/// inviting. One per screen, reused for every opening; each opening overwrites the mode, the fairy, the satiety,
/// the area and the close callback. A fairy the catalogue does not know, or one without an album entry, opens
/// read-only.
/// </summary>
public sealed class CharacterDetailWindow
{
    public const string FOOD_ERROR_MESSAGE = "おなかいっぱいのようです";
    public const string INVITE_ERROR_MESSAGE = "親愛度20.0%から招待できます";
    public const string INVITABLE_TITLE = "招待確認";
    public const string INVITABLE_MESSAGE_SUFFIX = "」を招待できるようになりました！\n\nようせいを招待すると…\n・庭のように帰らなくなる\n・食べ物を多くあげられる\n・親愛度あがりやすくなる";
    public const string MAX_FRIENDSHIP_TITLE = "親愛度Max";
    public const string MAX_FRIENDSHIP_MESSAGE_SUFFIX = "」の親愛度がMaxになりました！\n\n親愛度Maxになったようせいは、自宅画面の「ようせい招待」からいつでも自宅に招待できます。";
    public const string CONFIRM_TITLE = "確認";
    public const string RESIDENT_LEAVES_MESSAGE = "自宅にいるようせいは帰ってしまいます。よろしいですか？";
    public const string WENT_HOME_MESSAGE_SUFFIX = "」が自宅に向かいました。";
    public const float Height = 1090;

    /// <summary>Without the food and invite buttons the panel ends below the preference lines.</summary>
    public const float ReadOnlyHeight = 850;

    private readonly Screen _screen;
    private readonly Window _window;
    private readonly FoodList _foodList;
    private readonly GiveFoodWindow _giveFoodWindow;
    private readonly ItemConfirmWindow _itemConfirmWindow;
    private readonly MessageWindow _messageWindow;
    private readonly ProfileView _view;
    private readonly Node _satietyGroup;
    private readonly Text _satietyText;
    private readonly Button _foodButton;
    private readonly Text _foodErrorMessage;
    private readonly Button _inviteButton;
    private readonly Text _inviteErrorMessage;
    private readonly (Node Node, float Y)[] _placed;

    private CharacterEntity? character;
    private UserAlbumCharacterEntity? userAlbumCharacter;
    private int characterSatiety;
    private int maxCharacterSatiety;
    private int areaNumber;
    private bool isOutside;
    private CharacterAnimationController? characterAnimationController;
    private Action? CloseWindowAction;

    // A feeding or an invitation is being saved: the buttons wait for it.
    private bool _isBusy;

    /// <param name="messageWindow">The screen's message dialog (the resident question and the went-home notice).</param>
    /// <param name="itemConfirmWindow">The fairy notice dialog (the invitation and max notices).</param>
    public CharacterDetailWindow(Screen screen, Node parent, FoodList foodList, GiveFoodWindow giveFoodWindow,
        ItemConfirmWindow itemConfirmWindow, MessageWindow messageWindow)
    {
        _screen = screen;
        _foodList = foodList;
        _giveFoodWindow = giveFoodWindow;
        _itemConfirmWindow = itemConfirmWindow;
        _messageWindow = messageWindow;
        _window = DialogParts.CreateWindow(parent, "CharacterDetailWindow", ProfileLayout.PANEL_WIDTH, Height);
        var panel = _window.Panel;
        var engine = parent.Engine;
        _view = new ProfileView(panel, Height);
        DialogParts.AddCloseButton(panel, ProfileLayout.PANEL_WIDTH, Height, ClickCloseButton);
        _satietyGroup = _view.Info.Child("SatietyGroup", 0, 116, 320, 48);
        ProfileLayout.Caption(_satietyGroup, "SatietyLabel", "おなか", -96, 0, 110);
        _satietyText = _satietyGroup.AddText("SatietyText", "0 / 3", 50, 0, 160, 46, 30, bold: true);

        var buttons = Height / 2 - 150;
        _foodButton = panel.SoundButton("FoodButton", "ごはんをあげる", -150, buttons, 280, 96, ClickFoodButton, DialogParts.ButtonFace(engine, DialogParts.OkButtonPath), 30);
        _foodErrorMessage = Note(panel, "FoodErrorMessage", FOOD_ERROR_MESSAGE, -150, buttons + 78);
        _inviteButton = panel.SoundButton("InviteButton", "自宅に招く", 150, buttons, 280, 96, ClickInviteButton, DialogParts.ButtonFace(engine, DialogParts.CancelButtonPath), 30);
        _inviteErrorMessage = Note(panel, "InviteErrorMessage", INVITE_ERROR_MESSAGE, 150, buttons + 78);
        _placed = panel.Children.Select(c => (c, c.Y)).ToArray();
    }

    public Window Window => _window;

    public bool IsOpen() => _window.IsOpen;

    /// <summary>Garden mode: the visitor of a garden area, with feeding and inviting.</summary>
    public void OpenOutsideCharacter(string characterId, int areaNum, CharacterAnimationController? charaAnimeController, Action? closeAction)
    {
        isOutside = true;
        areaNumber = areaNum;
        characterSatiety = UserOutsideAreas.GetInstance().GetEntity(areaNum)?.CharacterSatiety ?? 0;
        maxCharacterSatiety = GameConst.OUTSIDE_CHARACTER_MAX_SATIETY;
        Prepare(characterId, charaAnimeController, closeAction);
        if (CanCare())
        {
            ShowSatiety();
            SetFoodButton(-150);
            var invitable = userAlbumCharacter!.FriendshipValue >= GameConst.INVITABLE_FRIENDSHIP_VALUE;
            _inviteButton.Node.Active = true;
            _inviteButton.Interactable = invitable;
            _inviteErrorMessage.Node.Active = !invitable;
        }

        Show(CanCare());
    }

    /// <summary>Home mode: the resident, fed up to 10 portions a day; no inviting.</summary>
    public void OpenHomeCharacter(string characterId, CharacterAnimationController? charaAnimeController, Action? closeAction)
    {
        isOutside = false;
        areaNumber = 0;
        characterSatiety = UserStatus.GetInstance().GetEntity().HomeCharacterSatiety;
        maxCharacterSatiety = GameConst.HOME_CHARACTER_MAX_SATIETY;
        Prepare(characterId, charaAnimeController, closeAction);
        if (CanCare())
        {
            ShowSatiety();
            SetFoodButton(0);
        }

        Show(CanCare());
    }

    /// <summary>Read-only, from the visit history.</summary>
    public void OpenVisitHistoryCharacter(string characterId)
    {
        Prepare(characterId, null, null);
        Show(false);
    }

    public void Close() => _window.Close(CloseAction);

    /// <summary>The end of the closing animation: the opener's callback.</summary>
    public void CloseAction() => CloseWindowAction?.Invoke();

    public void ClickCloseButton()
    {
        ProfileLayout.PlayButtonSe();
        if (_window.IsOpen)
        {
            Close();
        }
    }

    /// <summary>The food list, marking only the likes and dislikes already revealed.</summary>
    public void ClickFoodButton()
    {
        if (_isBusy || character is null || userAlbumCharacter is null)
        {
            return;
        }

        var favoriteFoodId = userAlbumCharacter.IsOpenFavoriteFood ? character.favorite_food_id : "";
        var hatedFoodId = userAlbumCharacter.IsOpenHatedFood ? character.hated_food_id : "";
        _foodList.OpenUserFoods(food => _giveFoodWindow.Open(food, maxCharacterSatiety - characterSatiety, GiveFoodAction()), favoriteFoodId, hatedFoodId);
    }

    public void ClickInviteButton()
    {
        if (_isBusy || character is null || !isOutside)
        {
            return;
        }

        Invite(closeProfile: true);
    }

    /// <summary>The feeding callback the quantity dialog calls with the food and the number of portions.</summary>
    public Func<string, int, Task> GiveFoodAction() => GiveFood;

    /// <summary>
    /// The eating reaction of the fairy on screen: half a second later the reaction's face and effect, four seconds
    /// after that the face it had. A figure gone from the screen meanwhile is left alone.
    /// </summary>
    public void PlayEatAnimation(CharacterEatAnimationType eatAnimationType)
    {
        var (face, effect) = eatAnimationType switch
        {
            CharacterEatAnimationType.Like => ("Face_Like", "Effect_PinkHeart_Many"),
            CharacterEatAnimationType.Hate => ("Face_Disgusting", "Effect_BlueHeart"),
            CharacterEatAnimationType.Normal => ("Face_Smile", "Effect_PinkHeart_Few"),
            _ => ("", ""),
        };
        if (face.Length == 0 || characterAnimationController is not { } controller)
        {
            return;
        }

        _screen.Run(() => PlayEatSequence(controller, face, effect), "食事の反応");
    }

    private static async Task PlayEatSequence(CharacterAnimationController controller, string face, string effect)
    {
        var beforeFace = controller.GetPlayHeadAnimationName();
        await Wait.Seconds(0.5);
        if (!IsOnScreen(controller))
        {
            return;
        }

        controller.ChangeFace(face);
        controller.ChangeEffect(effect);
        await Wait.Seconds(4);
        if (IsOnScreen(controller))
        {
            controller.ChangeFace(beforeFace);
        }
    }

    // A figure taken off its area (the fairy left or was invited) is never touched again.
    private static bool IsOnScreen(CharacterAnimationController controller) => controller.Figure.Root.Engine is not null;

    private async Task GiveFood(string foodId, int portions)
    {
        if (_isBusy || character is null || userAlbumCharacter is null)
        {
            return;
        }

        _isBusy = true;
        try
        {
            var outcome = await Feeding.GiveFood(new FeedingTarget(character, isOutside, areaNumber, characterSatiety), foodId, portions);
            if (outcome.OpenInvitableWindow)
            {
                OpenInvitableWindow();
            }

            // Both due: both are marked, and this one is left showing.
            if (outcome.OpenMaxFriendshipWindow)
            {
                OpenMaxFriendshipWindow();
            }

            _giveFoodWindow.Close();
            _foodList.Close();
            Close();
            PlayEatAnimation(outcome.Reaction);
        }
        finally
        {
            _isBusy = false;
        }
    }

    private void OpenInvitableWindow()
    {
        var fairy = character!;
        _itemConfirmWindow.OpenCharacter(fairy, INVITABLE_TITLE, "「" + fairy.name + INVITABLE_MESSAGE_SUFFIX, "自宅に招く", "閉じる",
            () => Invite(closeProfile: false), null, CloseWindowAction);
    }

    private void OpenMaxFriendshipWindow()
    {
        var fairy = character!;
        _itemConfirmWindow.OpenCharacter(fairy, MAX_FRIENDSHIP_TITLE, "「" + fairy.name + MAX_FRIENDSHIP_MESSAGE_SUFFIX, "閉じる", "",
            null, null, CloseWindowAction);
    }

    /// <summary>
    /// Both invite flows (the button, and the invitation notice's "自宅に招く", when the profile is already
    /// closing). With a resident at home the player is asked first. The opener's callback and the went-home notice
    /// wait for the whole change to be saved, so the garden redraws an area that is already empty.
    /// </summary>
    private void Invite(bool closeProfile)
    {
        var fairy = character!;
        var area = areaNumber;
        var closeAction = CloseWindowAction;
        if (UserStatus.GetInstance().GetEntity().HomeCharacterId.Length == 0)
        {
            _screen.Run(async () =>
            {
                await ChangeHomeCharacter(fairy, area);
                if (closeProfile)
                {
                    Close();
                }
                else
                {
                    closeAction?.Invoke();
                }

                OpenWentHomeWindow(fairy);
            }, "自宅に招く");
            return;
        }

        Task change = Task.CompletedTask;
        _messageWindow.Open(CONFIRM_TITLE, RESIDENT_LEAVES_MESSAGE, "はい", "いいえ",
            okButtonAction: () => change = ChangeHomeCharacter(fairy, area),
            selectedAction: isYes => _screen.Run(async () =>
            {
                if (isYes)
                {
                    await change;
                    if (closeProfile)
                    {
                        Close();
                    }
                }

                closeAction?.Invoke();
                if (isYes)
                {
                    OpenWentHomeWindow(fairy);
                }
            }, "自宅に招く"));
    }

    private async Task ChangeHomeCharacter(CharacterEntity fairy, int area)
    {
        _isBusy = true;
        try
        {
            await HomeInvitation.InviteVisitor(fairy.id, area);
        }
        finally
        {
            _isBusy = false;
        }
    }

    private void OpenWentHomeWindow(CharacterEntity fairy) =>
        _messageWindow.Open(CONFIRM_TITLE, "「" + fairy.name + WENT_HOME_MESSAGE_SUFFIX, "閉じる", "");

    private void Prepare(string characterId, CharacterAnimationController? controller, Action? closeAction)
    {
        character = Characters.GetInstance().GetEntity(characterId);
        userAlbumCharacter = UserAlbumCharacters.GetInstance().GetEntity(characterId);
        characterAnimationController = controller;
        CloseWindowAction = closeAction;
        _satietyGroup.Active = false;
        _foodButton.Node.Active = false;
        _foodErrorMessage.Node.Active = false;
        _inviteButton.Node.Active = false;
        _inviteErrorMessage.Node.Active = false;
        SetCharacterData();
    }

    // The panel keeps its top where it is and shortens from below when it has no buttons.
    private void Show(bool withButtons)
    {
        var height = withButtons ? Height : ReadOnlyHeight;
        _window.Panel.Size = new System.Numerics.Vector2(ProfileLayout.PANEL_WIDTH, height);
        var shift = (Height - height) / 2;
        foreach (var (node, y) in _placed)
        {
            node.Y = y + shift;
        }

        _window.Open();
    }

    private bool CanCare() => character is not null && userAlbumCharacter is not null;

    private void ShowSatiety()
    {
        _satietyGroup.Active = true;
        _satietyText.Value = CharacterProfileText.Satiety(characterSatiety, maxCharacterSatiety);
    }

    private void SetFoodButton(float x)
    {
        var hungry = characterSatiety < maxCharacterSatiety;
        _foodButton.Node.Active = true;
        _foodButton.Interactable = hungry;
        _foodButton.Node.X = x;
        _foodErrorMessage.Node.Active = !hungry;
        _foodErrorMessage.Node.X = x;
    }

    private void SetCharacterData() => _view.Fill(character, userAlbumCharacter);

    private static Text Note(Node panel, string name, string text, float x, float y)
    {
        var note = panel.AddText(name, text, x, y, 300, 52, 22);
        note.Color = Style.ErrorColor;
        note.ShrinkToFit = true;
        return note;
    }
}
