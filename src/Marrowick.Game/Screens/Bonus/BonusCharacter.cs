using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Player;
using Marrowick.Game.Rules;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens;

/// <summary>
/// The guide who turns up on the garden screen a few times a day with a video screen: a tap on her offers 300
/// coins for watching a video to the end. What shows happens in the per-frame step, because the video service may
/// report from outside the frame loop. She has her own message dialog, so she never replaces a garden notice.
/// </summary>
public sealed class BonusCharacter
{
    public const int REWARD_COIN = 300;
    public const string CONFIRM_TITLE = "確認";
    public const string OFFER_MESSAGE = "動画を見ると300コインもらえます。\n動画を見ますか？\n\n※「見ない」を選択すると博士は帰ってしまいます。";
    public const string REWARD_MESSAGE = "博士から300コインをもらいました。";

    private readonly Screen _screen;
    private readonly Node characterObj;
    private readonly MessageWindow messageWindow;
    private CharacterAnimationController? character;
    private RewardedAds? googleAds;
    private bool isActive;
    private volatile bool isReward;

    // Declined or rewarded: she stays away for the rest of this visit, though the next video may already be loading.
    private bool _isDone;

    private BonusCharacter(Screen screen, Node characterObj, MessageWindow messageWindow)
    {
        _screen = screen;
        this.characterObj = characterObj;
        this.messageWindow = messageWindow;
    }

    /// <summary>Shown and tappable.</summary>
    public bool IsActive => isActive;

    public MessageWindow MessageWindow => messageWindow;

    public Node Node => characterObj;

    /// <summary>
    /// Builds the guide's hidden anchor with her feet at (<paramref name="x"/>, <paramref name="y"/>) under
    /// <paramref name="parent"/>, her tap area, and her own message dialog under <paramref name="windows"/>.
    /// </summary>
    public static BonusCharacter Create(Screen screen, Node parent, Node windows, float x, float y)
    {
        var anchor = parent.Child("BonusCharacter", x, y);
        anchor.Active = false;
        var touch = anchor.Child("TouchArea", 0, -100, 150, 200).Add(new Button());
        var bonus = new BonusCharacter(screen, anchor, MessageWindow.Create(windows, "BonusMessageWindow"));
        touch.Clicked += bonus.PointerClick;
        return bonus;
    }

    /// <summary>Screen start: when she is due, her figure is made (hidden) and a video asked for.</summary>
    public void Start()
    {
        googleAds = null;
        isActive = false;
        if (!BonusSchedule.IsAppearCharacter())
        {
            return;
        }

        if (AssetManager.GetDocter() is not { } figure)
        {
            return;
        }

        figure.Root.Scale = new System.Numerics.Vector2(0.62f, 0.62f);
        characterObj.InsertChild(0, figure.Root);
        character = CharacterPrefab.Attach(figure, AssetManager.GetInstance().GetSprite).AnimationController;
        characterObj.Active = false;
        googleAds = RewardedAds.GetInstance();
        googleAds.SetUserEarnedRewardAction(OnUserEarnedReward);
        googleAds.RequestReward();
        _screen.Engine.Scheduler.EveryFrame(Update);
    }

    /// <summary>The per-frame step: shows her once a video is loaded, and announces a reward. Allocates nothing.</summary>
    public void Update(double deltaSeconds)
    {
        if (character is null || googleAds is null)
        {
            return;
        }

        if (isReward)
        {
            isReward = false;
            _isDone = true;
            BonusSchedule.SetNextBonusCharaAppearData();
            Hide();
            messageWindow.Open(CONFIRM_TITLE, REWARD_MESSAGE, "OK", "");
            return;
        }

        if (_isDone)
        {
            return;
        }

        var loaded = googleAds.GetIsLoaded();
        if (loaded && !isActive)
        {
            isActive = true;
            characterObj.Active = true;
            character.PlayDocterPlayVideoAnimation();
        }
        else if (!loaded && characterObj.Active)
        {
            Hide();
        }
    }

    /// <summary>A tap on her: the offer.</summary>
    public void PointerClick()
    {
        if (!isActive)
        {
            return;
        }

        ProfileLayout.PlayButtonSe();
        messageWindow.Open(CONFIRM_TITLE, OFFER_MESSAGE, "見る", "見ない", okButtonAction: Watch, cancelButtonAction: Decline);
    }

    private void Watch() => googleAds?.ShowReawrd();

    private void Decline()
    {
        _isDone = true;
        BonusSchedule.SetNextBonusCharaAppearData();
        Hide();
    }

    private void Hide()
    {
        characterObj.Active = false;
        isActive = false;
    }

    // The coins are credited and saved first; the next frame announces them.
    private void OnUserEarnedReward() => FireAndForget.Run(async () =>
    {
        await UserStatus.GetInstance().AddCoin(REWARD_COIN, true);
        isReward = true;
    }, "博士の報酬");
}
