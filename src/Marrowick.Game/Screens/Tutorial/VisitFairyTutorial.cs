/*
 * Runs a ten-step lesson as a switch that the base class calls with the current step number. Taps
 * on the catcher carry it through the spoken lines, except at step 4, which is absent from the tap
 * list and waits for a press on the fairy. That press opens the profile and leads to step 5.
 */
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>The third lesson: a fairy arrives, and its profile is looked at.</summary>
public sealed class VisitFairyTutorial(TutorialScene scene) : TutorialScript(scene, 1, 2, 3, 5, 6, 7, 8, 9, 10)
{
    /// <summary>
    /// Compared after a step is shown, so the lesson counts as ended once step 10's line appears.
    /// </summary>
    protected override int LastStep => 10;

    protected override bool ShowStep(int step)
    {
        switch (step)
        {
            case 1:
                SetLine("さっそくようせいが来てくれたわ！");
                SetCatcher(true);
                Scene.ShowTutorialCharacter();
                return true;
            case 2:
                Line("あなたのことが気になって様子をうかがっていたのかもしれないわね");
                return true;
            case 3:
                Line("どんなようせいが来てくれたのかしら");
                return true;
            case 4:
                SetLine("ようせいをタップして詳細を見てみましょう");
                // Step 5 shows the catcher again through Line.
                SetCatcher(false);
                Scene.ShowPointer(Scene.Area.FigureBox);
                Scene.CharacterDetail.SetAfterVisitCharacterData();
                // The action is in place before this step turns touches on.
                Scene.Area.SetPressAction(ClickCharacter);
                Scene.Area.SetTouchable(true);
                return true;
            case 5:
                Line("ようせいをタップすると、ようせいのプロフィールなどを確認できるわ");
                return true;
            case 6:
                Line("ボールがお気に入りのアイテムだったみたいね");
                return true;
            case 7:
                Line("遊びにきたところに置いてあるアイテムをようせいが気に入ったら");
                return true;
            case 8:
                Line("お気に入りのアイテムとしてメモされるわ");
                return true;
            case 9:
                Line("ようせいはお気に入りのアイテムのところに来やすくなるらしいから");
                return true;
            case 10:
                Line("覚えておくと便利かもね");
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The number must match the case that sets this action; at any other step the call does
    /// nothing.
    /// </summary>
    private void ClickCharacter() => OpenProfileFromFairy(4);
}
