/*
 * Lets the player choose how many portions of one food to give, from 1 up to the smaller of the
 * number owned and the room the caller reports. Open and OpenTutorial load the same fields from
 * different sources and both end in Fill, which resets the number and shows the window. The arrow
 * handlers change selectNumber, and SetButtons redraws the number and the arrows from it. OK then
 * either runs the tutorial's step or awaits the feeding callback, depending on which of the two
 * openings ran last.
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
/// The quantity dialog between choosing a food and feeding. OK hands the food and the number on and leaves the
/// dialog open (the feeding closes it); while that feeding runs, further presses are ignored, so a second press
/// during a slow save cannot spend food twice.
/// </summary>
public sealed class GiveFoodWindow
{
    public const float Width = 600;
    public const float Height = 860;

    private readonly Window _window;
    private readonly Text _titleText;
    private readonly Icon _icon;
    private readonly Text _detailText;
    private readonly Text _quantityText;
    private readonly Text _selectNumberText;
    private readonly Button _upButton;
    private readonly Button _downButton;

    private FoodEntity? food;
    private int userFoodQuantity;
    /// <summary>
    /// Room left for portions, set by the opener; the profile window passes maximum satiety minus
    /// current satiety.
    /// </summary>
    private int maxSelectNumber;
    private int selectNumber = 1;
    private Func<string, int, Task>? GiveFoodAction;
    /// <summary>
    /// Set by the OK press and cleared only when the feeding task ends. Opening or closing the
    /// dialog does not reset it, so a reopened dialog still ignores OK while an earlier feeding
    /// runs.
    /// </summary>
    private bool _isGiving;
    private Action? _tutorialOkAction;

    public GiveFoodWindow(Node parent)
    {
        var engine = parent.Engine;
        _window = DialogParts.CreateWindow(parent, "GiveFoodWindow", Width, Height);
        var panel = _window.Panel;
        // Y grows downwards from the panel's centre: with a height of 860 the title sits at -416
        // and the OK button at 344.
        _titleText = DialogParts.AddTitle(panel, -Height / 2 + 14);
        DialogParts.AddCloseButton(panel, Width, Height, ClickCloseButton);
        _icon = Icon.Create(panel, "Icon", 0, -196, 200);
        _detailText = panel.AddText("DetailText", "", 0, -12, 520, 120, 26);
        _detailText.ShrinkToFit = true;
        ProfileLayout.Caption(panel, "QuantityLabel", "持っている数", 0, 76, 300);
        _quantityText = panel.AddText("QuantityText", "", 0, 112, 400, 40, 28, bold: true);
        ProfileLayout.Caption(panel, "SelectLabel", "あげる数", 0, 164, 300);
        _downButton = panel.SoundButton("DownButton", "", -150, 226, 96, 96, ClickDownNumberButton, engine?.BuiltInSprite("Textures/UI/arrow_left"));
        var box = panel.AddImage("SelectNumberBox", ProfileLayout.Box(engine), 0, 226, 150, 92);
        _selectNumberText = box.Node.AddText("SelectNumberText", "1", 0, 0, 130, 80, 48, bold: true);
        _upButton = panel.SoundButton("UpButton", "", 150, 226, 96, 96, ClickUpNumberButton, engine?.BuiltInSprite("Textures/UI/arrow_right"));
        var ok = DialogParts.AddButton(panel, "OkButton", DialogParts.OkButtonPath, 0, Height / 2 - 86, ClickOkButton);
        ok.Label()!.Value = "あげる";
    }

    public Window Window => _window;

    public bool IsOpen() => _window.IsOpen;

    /// <summary>Opens for a food with room for <paramref name="maxNumber"/> portions; the number starts at 1.</summary>
    public void Open(FoodEntity setFood, int maxNumber, Func<string, int, Task> giveFoodAction)
    {
        // The window is reused, and ClickOkButton looks at the tutorial step first, so a step left
        // from OpenTutorial would run in place of the feeding.
        _tutorialOkAction = null;
        food = setFood;
        maxSelectNumber = maxNumber;
        GiveFoodAction = giveFoodAction;
        userFoodQuantity = UserFoods.GetInstance().GetQuantity(setFood.id);
        _icon.SetFood(setFood);
        Fill(setFood);
    }

    /// <summary>
    /// The tutorial's fixed form: one owned, the tutorial's own picture; OK runs the tutorial's step
    /// (<paramref name="okAction"/>) and feeds nothing.
    /// </summary>
    public void OpenTutorial(FoodEntity tutorialFood, Sprite? tutorialFoodSprite, Action? okAction = null)
    {
        food = tutorialFood;
        maxSelectNumber = 1;
        // Drops any earlier feeding callback; with no okAction either, OK plays its sound and does
        // nothing more.
        GiveFoodAction = null;
        _tutorialOkAction = okAction;
        userFoodQuantity = 1;
        _icon.SetTutorialFood(tutorialFood, tutorialFoodSprite);
        Fill(tutorialFood);
    }

    public void Close() => _window.Close();

    public void ClickCloseButton()
    {
        ProfileLayout.PlayButtonSe();
        Close();
    }

    public void ClickUpNumberButton()
    {
        // Both limits must hold: with 5 owned and room for 2, the number goes from 1 to 2 and
        // stops there.
        if (selectNumber < userFoodQuantity && selectNumber < maxSelectNumber)
        {
            selectNumber++;
        }

        SetButtons();
    }

    public void ClickDownNumberButton()
    {
        if (selectNumber > 1)
        {
            selectNumber--;
        }

        SetButtons();
    }

    /// <summary>Hands the food and the number to the feeding; a press while it runs is ignored.</summary>
    public void ClickOkButton()
    {
        ProfileLayout.PlayButtonSe();
        if (_tutorialOkAction is { } tutorialStep)
        {
            tutorialStep();
            return;
        }

        if (_isGiving || food is null || GiveFoodAction is not { } give)
        {
            return;
        }

        _isGiving = true;
        // The food and number are fixed at the press, so later changes to the fields do not reach
        // this feeding.
        var foodId = food.id;
        var portions = selectNumber;
        FireAndForget.Run(async () =>
        {
            try
            {
                await give(foodId, portions);
            }
            finally
            {
                // Runs on failure too, so after a failed feeding OK can be pressed again.
                _isGiving = false;
            }
        }, "食べ物をあげる");
    }

    private void Fill(FoodEntity setFood)
    {
        _titleText.Value = setFood.name;
        _detailText.Value = DialogParts.LineBreaks(setFood.detail);
        _quantityText.Value = userFoodQuantity.ToString(CultureInfo.InvariantCulture) + " / " + GameConst.MAX_USER_FOOD_NUM.ToString(CultureInfo.InvariantCulture);
        // Must come before SetButtons, which reads it; otherwise the number chosen in the previous
        // opening would show.
        selectNumber = 1;
        SetButtons();
        _window.Open();
    }

    private void SetButtons()
    {
        _selectNumberText.Value = selectNumber.ToString(CultureInfo.InvariantCulture);
        // Uses the same limits as ClickUpNumberButton; change both together, or the arrow will
        // look usable when a press does nothing.
        _upButton.Interactable = selectNumber < userFoodQuantity && selectNumber < maxSelectNumber;
        _downButton.Interactable = selectNumber > 1;
    }
}
