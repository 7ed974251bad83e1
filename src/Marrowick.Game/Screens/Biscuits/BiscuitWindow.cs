/*
 * Runs the dialog in which the player browses biscuit kinds and refills the garden's bait. Create
 * builds the controls once and hides them; after that the dialog is opened in one of two forms.
 * Open loads the catalogue and the player's current bait through Init, and the arrows then change
 * selectedIndex and redraw. OpenTutorial shows one given biscuit and hands the set button to a
 * callback. In the normal form the set button saves through UserStatus in the background, then
 * updates the garden picture and closes.
 */
using System.Globalization;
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
/// The bait dialog of the garden: browse the biscuit kinds, see how long the set bait lasts, refill it to 40.
/// </summary>
public sealed class BiscuitWindow : Component
{
    public const string TITLE = "ビスケット";
    public const string SET_BUTTON_TEXT = "補充";
    public const string NO_BISCUIT_MESSAGE = "ビスケットがありません";
    public const string EMPTY_DISH_PATH = "Textures/UI/biscuit_dish_empty";

    public const float Width = 640f;
    public const float Height = 900f;

    /// <summary>
    /// Catalogue list, loaded by the first Init and kept for the life of the dialog. It is null
    /// until then, also when only the tutorial form has been opened.
    /// </summary>
    private List<BiscuitEntity>? biscuitData;
    /// <summary>
    /// Garden picture to change after a refill; when null, the refill is saved without updating a
    /// picture.
    /// </summary>
    private Image? outsudeBiscuitImage;
    /// <summary>
    /// True while a save is running, so that further clicks on the set button start no second one.
    /// </summary>
    private bool isSetting;

    /// <summary>
    /// Private because the controls below are null until Create has filled them in.
    /// </summary>
    private BiscuitWindow()
    {
    }

    public Window Window { get; private set; } = null!;

    public Text NameText { get; private set; } = null!;

    public Text DetailText { get; private set; } = null!;

    public Text biscuitSettingNumber { get; private set; } = null!;

    public Text timeLeftText { get; private set; } = null!;

    public Icon Icon { get; private set; } = null!;

    public Button SetButton { get; private set; } = null!;

    public Text setButtonText => SetButton.Label()!;

    public Button LeftButton { get; private set; } = null!;

    public Button RightButton { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    /// <summary>
    /// Index into biscuitData. It is -1 after Init on an empty catalogue, so check the count before
    /// using it.
    /// </summary>
    public int selectedIndex { get; private set; }

    /// <summary>
    /// The kind on show, which the set button will save; null when the catalogue is empty.
    /// </summary>
    public BiscuitEntity? selectedBiscuit { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>The tutorial's form is up: the set button runs the tutorial's step.</summary>
    public bool IsTutorial { get; private set; }

    /// <summary>
    /// Callback of the tutorial form. Open clears it, so an earlier tutorial cannot leak into a
    /// normal opening.
    /// </summary>
    private Action? _tutorialSetAction;

    /// <summary>Builds the hidden dialog; <paramref name="gardenBiscuitImage"/> is the bait picture it updates on a refill.</summary>
    public static BiscuitWindow Create(Node parent, Image? gardenBiscuitImage, string name = "BiscuitWindow")
    {
        var window = DialogParts.CreateWindow(parent, name, Width, Height);
        // Added to the window's node as a component, which is how ShowSelectedBiscuit can reach
        // the engine through Node.
        var dialog = window.Node.Add(new BiscuitWindow());
        dialog.Window = window;
        dialog.outsudeBiscuitImage = gardenBiscuitImage;
        var panel = window.Panel;
        var engine = parent.Engine;
        var title = DialogParts.AddTitle(panel, -Height / 2 + 14);
        title.Value = TITLE;
        dialog.Icon = Icon.Create(panel, "Icon", 0, -232, 220);
        dialog.LeftButton = panel.SoundButton("LeftButton", "", -240, -232, 96, 96, dialog.ClickMoveLeftButton, engine?.BuiltInSprite("Textures/UI/arrow_left"));
        dialog.RightButton = panel.SoundButton("RightButton", "", 240, -232, 96, 96, dialog.ClickMoveRightButton, engine?.BuiltInSprite("Textures/UI/arrow_right"));
        dialog.NameText = panel.AddText("NameText", "", 0, -76, Width - 100, 56, 34, bold: true);
        dialog.NameText.ShrinkToFit = true;
        dialog.NameText.Wrap = false;
        dialog.DetailText = panel.AddText("DetailText", "", 0, 20, Width - 100, 120, DialogParts.BodyFontSize);
        dialog.DetailText.ShrinkToFit = true;

        panel.AddText("NumberLabel", "のこり", -150, 130, 200, 44, 26);
        dialog.biscuitSettingNumber = panel.AddText("BiscuitSettingNumber", "", 110, 130, 300, 44, 30, bold: true);
        panel.AddText("TimeLabel", "なくなるまで", -150, 186, 200, 44, 26);
        dialog.timeLeftText = panel.AddText("TimeLeftText", "", 110, 186, 300, 44, 30, bold: true);
        dialog.biscuitSettingNumber.Wrap = dialog.timeLeftText.Wrap = false;
        dialog.biscuitSettingNumber.ShrinkToFit = dialog.timeLeftText.ShrinkToFit = true;

        dialog.SetButton = DialogParts.AddButton(panel, "SetButton", DialogParts.OkButtonPath, 0, Height / 2 - 96, dialog.ClickSetBiscuitButton, ButtonSound.Kit);
        dialog.SetButton.Label()!.Value = SET_BUTTON_TEXT;
        // ClickCloseButton plays this button's sound itself, after checking that the dialog is
        // open, so a click on a closed dialog is silent.
        dialog.CloseButton = DialogParts.AddCloseButton(panel, Width, Height, dialog.ClickCloseButton, ButtonSound.Handler);
        return dialog;
    }

    /// <summary>Reads the bait and opens on the kind set (the second kind when none of them is).</summary>
    public void Open()
    {
        // Open and OpenTutorial share the same controls, so the tutorial state has to be reset
        // here; otherwise the arrows would stay dead and the set button would not save.
        IsTutorial = false;
        _tutorialSetAction = null;
        Init();
        Show();
    }

    /// <summary>The tutorial's form: the given biscuit with its built-in picture; the set button runs <paramref name="setAction"/>.</summary>
    public void OpenTutorial(BiscuitEntity tutorialBiscuit, Sprite? tutorialBiscuitSprite, Action? setAction = null)
    {
        IsTutorial = true;
        _tutorialSetAction = setAction;
        // Set directly, without Init: neither the catalogue nor the player's saved bait is read,
        // and selectedIndex keeps its old value.
        selectedBiscuit = tutorialBiscuit;
        Icon.SetTutorialBiscuit(tutorialBiscuit, tutorialBiscuitSprite);
        Icon.SetMaskActive(false);
        NameText.Value = tutorialBiscuit.name;
        DetailText.Value = DialogParts.LineBreaks(tutorialBiscuit.detail);

        // Nothing is set yet in the tutorial.
        biscuitSettingNumber.Value = "0枚";
        timeLeftText.Value = "0分";
        // Switched on explicitly, since an earlier opening with an empty catalogue may have left
        // it off.
        SetButton.Interactable = true;
        // With one fixed biscuit there is nothing to browse. The next Init decides afresh whether
        // the arrows show.
        LeftButton.Node.Active = RightButton.Node.Active = false;
        Show();
    }

    public void Init()
    {
        biscuitData ??= Biscuits.GetInstance().GetAllEntities().ToList();
        var settingId = UserStatus.GetInstance().GetEntity().SettingBiscuitId;
        // Gives 1 for two or more kinds, 0 for a single one and -1 for none. The -1 is never used
        // as an index, because ShowSelectedBiscuit and Move both return early on an empty list.
        selectedIndex = Math.Min(1, biscuitData.Count - 1);
        for (var i = 0; i < biscuitData.Count; i++)
        {
            if (biscuitData[i].id == settingId)
            {
                // The loop runs on after a match, so if an id occurred twice the last one would be
                // selected.
                selectedIndex = i;
            }
        }

        LeftButton.Node.Active = RightButton.Node.Active = biscuitData.Count > 1;
        // Worked out once per Init; browsing with the arrows does not refresh it.
        timeLeftText.Value = BiscuitTime.RemainingText();
        ShowSelectedBiscuit();
    }

    public void ShowSelectedBiscuit()
    {
        // The quantity belongs to the bait set in the garden, not to the kind on show, so it stays
        // the same while the player browses.
        var quantity = UserStatus.GetInstance().GetEntity().SettingBiscuitQuantity;
        biscuitSettingNumber.Value = quantity.ToString(CultureInfo.InvariantCulture) + "枚";
        // With nothing to choose, the dialog still opens but shows an empty dish. Clearing
        // selectedBiscuit and switching off the button both keep a refill from starting.
        if (biscuitData is null || biscuitData.Count == 0)
        {
            selectedBiscuit = null;
            Icon.Init(true);
            Icon.ItemImage.Sprite = Node.Engine?.BuiltInSprite(EMPTY_DISH_PATH);
            NameText.Value = NO_BISCUIT_MESSAGE;
            DetailText.Value = "";
            SetButton.Interactable = false;
            return;
        }

        selectedBiscuit = biscuitData[selectedIndex];
        Icon.SetBiscuit(selectedBiscuit);
        Icon.SetMaskActive(false);
        NameText.Value = selectedBiscuit.name;
        DetailText.Value = DialogParts.LineBreaks(selectedBiscuit.detail);
        // Undoes the switched-off state that the empty case leaves behind.
        SetButton.Interactable = true;
    }

    public void ClickMoveLeftButton()
    {
        Move(-1);
    }

    public void ClickMoveRightButton()
    {
        Move(1);
    }

    public void ClickCloseButton()
    {
        // Ignores clicks that arrive once the dialog is closed, so neither the sound nor Close
        // runs again.
        if (!IsOpen)
        {
            return;
        }

        PlayButtonSe();
        Close();
    }

    /// <summary>Refills the shown kind to 40 (saved), shows it in the garden and closes; a failed save leaves the dialog open.</summary>
    public void ClickSetBiscuitButton()
    {
        if (!IsOpen || isSetting)
        {
            return;
        }

        if (IsTutorial)
        {
            // The callback decides what happens next: nothing is saved here, and the dialog stays
            // open unless the callback closes it. isSetting is not raised, so every click runs it
            // again.
            _tutorialSetAction?.Invoke();
            return;
        }

        if (selectedBiscuit is not { } biscuit)
        {
            return;
        }

        // Raised before the task starts, so a second click during the save is dropped by the check
        // above.
        isSetting = true;
        FireAndForget.Run(() => SetBiscuit(biscuit), "biscuit setting");
    }

    public void Close()
    {
        IsOpen = false;
        Window.Close();
    }

    /// <summary>
    /// Takes the biscuit as an argument, so moving to another kind during the save changes neither
    /// what is saved nor the picture put in the garden.
    /// </summary>
    private async Task SetBiscuit(BiscuitEntity biscuit)
    {
        try
        {
            await UserStatus.GetInstance().UpdateBiscuit(biscuit.id, GameConst.MAX_SET_BISCUIT_NUM, true);
        }
        finally
        {
            // Runs on failure too, so the player can try again. The exception then skips the lines
            // below, leaving the number, the garden picture and the open dialog as they were.
            isSetting = false;
        }

        // Reads the quantity back from UserStatus after the save instead of assuming the amount
        // requested.
        biscuitSettingNumber.Value = UserStatus.GetInstance().GetEntity().SettingBiscuitQuantity.ToString(CultureInfo.InvariantCulture) + "枚";
        if (outsudeBiscuitImage is not null)
        {
            outsudeBiscuitImage.Sprite = AssetManager.GetInstance().GetSprite(biscuit.GetImageResourcePath());
        }

        Close();
    }

    private void Move(int step)
    {
        // The tutorial check matters even though the arrows are hidden: a catalogue loaded by an
        // earlier opening would otherwise let a move replace the tutorial's biscuit.
        if (biscuitData is null || biscuitData.Count == 0 || IsTutorial)
        {
            return;
        }

        // Wraps at both ends. The count is added because % keeps a negative sign in C#: with 5
        // kinds, left from 0 gives (0 - 1 + 5) % 5 = 4, and right from 4 gives 10 % 5 = 0.
        selectedIndex = (selectedIndex + step + biscuitData.Count) % biscuitData.Count;
        ShowSelectedBiscuit();
    }

    private void Show()
    {
        // Both opening methods fill the controls before calling this, so the window never appears
        // with the previous contents.
        IsOpen = true;
        Window.Open();
    }

    private static void PlayButtonSe() => SoundManager.GetInstance().PlaySe(SoundManager.ButtonSe);
}
