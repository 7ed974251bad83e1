/*
 * Walks the player through feeding the fairy: profile, food list, quantity dialog, then the
 * profile again. ShowStep sets up each numbered step; at steps 4, 5, 6 and 9 the catcher is off
 * and a pointer marks what to press. The matching click handlers check the current step before
 * acting, so a press out of turn does nothing. The prepared food found by LookUpEntities is shared
 * by the list and the dialog.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>The fourth lesson: feed the fairy the prepared food and see its profile change.</summary>
public sealed class GiveFoodTutorial(TutorialScene scene) : TutorialScript(scene, 1, 2, 3, 7, 8, 10, 11, 12, 13)
{
    /// <summary>
    /// Null until LookUpEntities runs; steps 5 and 6 pass it on as it is.
    /// </summary>
    private FoodEntity? food;

    protected override int LastStep => 13;

    protected override void LookUpEntities() => food = Scene.RequireFood(GameConst.TUTORIAL_FOOD_ID);

    protected override bool ShowStep(int step)
    {
        switch (step)
        {
            case 1:
                Line("あなたとようせいの仲は\n「親愛度」というパラメータで記録されるわ");
                return true;
            case 2:
                Line("親愛度は遊びに来てくれたときに少し上がるみたいよ");
                return true;
            case 3:
                Line("もっと親愛度をあげたいときは、食べ物をあげると良いらしいわ");
                return true;
            case 4:
                SetLine("私が用意した食べ物があるから、それをあげてみましょう");
                SetCatcher(false);
                Scene.ShowPointer(Scene.CharacterDetail.FoodButtonNode, PointerFrom.Right);
                return true;
            case 5:
                SetCatcher(false);
                // The icon's handler goes in with the list, and the list opens before the pointer
                // is aimed at its icon.
                Scene.OpenFoodList(food, ClickFoodIcon);
                Scene.ShowPointer(Scene.FoodListIconNode);
                return true;
            case 6:
                SetCatcher(false);
                Scene.OpenGiveFoodWindow(food, ClickGiveFoodOKButton);
                Scene.ShowPointer(Scene.GiveFoodOkNode, PointerFrom.Right);
                return true;
            case 7:
                Line("すごく喜んでくれたみたいね！");
                return true;
            case 8:
                Line("もしかしたら、好きな食べ物だったのかもしれないわ");
                return true;
            case 9:
                SetLine("もう一度ようせいをタップして、プロフィールを確認してみましょう");
                SetCatcher(false);
                Scene.ShowPointer(Scene.Area.FigureBox);
                // Updates the profile while it is closed, so the new values are there when the
                // player opens it. The call adds 10 friendship each time, so showing this step
                // twice would count the meal twice.
                Scene.CharacterDetail.SetAfterFoodCharacterData();
                // The fairy gets its press action before it becomes touchable, so an early tap
                // already has its handler.
                Scene.Area.SetPressAction(ClickCharacter);
                Scene.Area.SetTouchable(true);
                return true;
            case 10:
                Line("やっぱり好きな食べ物だったみたいね");
                return true;
            case 11:
                Line("あげた食べ物の好き嫌いもメモされるから、チェックしておくといいわ");
                return true;
            case 12:
                Line("好きな食べ物をあげると親愛度が上がりやすいみたい");
                return true;
            case 13:
                Line("逆に嫌いな食べ物をあげちゃうと、親愛度が上がらないらしいわ");
                return true;
            default:
                return false;
        }
    }

    /// <summary>The profile's food button.</summary>
    public void ClickGiveFoodButton()
    {
        // The button belongs to the profile window, which also appears in other steps, so the step
        // check limits it to step 4.
        if (IsAt(4))
        {
            PressedAt();
        }
    }

    public void ClickFoodIcon()
    {
        if (IsAt(5))
        {
            PressedAt();
        }
    }

    /// <summary>The quantity dialog's OK: the three windows close and the fairy shows it liked the food.</summary>
    public void ClickGiveFoodOKButton()
    {
        if (!IsAt(6))
        {
            return;
        }

        // All three windows go before the animation plays, leaving the garden in view; the profile
        // must also be closed for step 9 to ask for it again.
        Scene.CloseGiveFoodWindow();
        Scene.CloseFoodList();
        Scene.CharacterDetail.Close();
        Scene.Area.PlayLikeEatAnimation();
        PressedAt();
    }

    /// <summary>
    /// Passes 9, the step that asks for this tap.
    /// </summary>
    private void ClickCharacter() => OpenProfileFromFairy(9);
}
