/*
 * Teaches the player to set biscuits in six steps. Steps 1 and 2 wait for presses on the garden's
 * biscuit and on the dialog's set button; steps 3 to 6 only speak, with the catcher on.
 * ClickBiscuit opens the dialog and passes it ClickSetBiscuitButton, so the second handler is
 * reached through the first.
 */
using Marrowick.Game.Catalogue;
using Marrowick.Game.Core;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>The second lesson: set the biscuits that bring the fairies.</summary>
public sealed class SetBiscuitTutorial(TutorialScene scene) : TutorialScript(scene, 3, 4, 5)
{
    /// <summary>
    /// Null until LookUpEntities has run, which must come before the first press.
    /// </summary>
    private BiscuitEntity? biscuit;

    protected override int LastStep => 6;

    protected override void LookUpEntities() => biscuit = Scene.RequireBiscuit(GameConst.TUTORIAL_BISCUIT_ID);

    protected override bool ShowStep(int step)
    {
        switch (step)
        {
            case 1:
                SetLine("あとは、ビスケットを置きましょう");
                SetCatcher(false);
                Scene.ShowPointer(Scene.BiscuitButton.Node);
                return true;
            case 2:
                SetCatcher(false);
                Scene.ShowPointer(Scene.BiscuitSetButtonNode, PointerFrom.Right);
                return true;
            case 3:
                SetLine("これで完璧ね");
                SetCatcher(true);
                return true;
            case 4:
                SetLine("ようせいはビスケットが大好きなの");
                SetCatcher(true);
                return true;
            case 5:
                SetLine("ビスケットがないと、ようせいは来てくれないから");
                SetCatcher(true);
                return true;
            case 6:
                SetLine("忘れずに置いておくようにしましょう");
                SetCatcher(true);
                return true;
            default:
                return false;
        }
    }

    /// <summary>The garden's biscuit: opens the biscuit dialog's tutorial form.</summary>
    public void ClickBiscuit()
    {
        if (!IsAt(1))
        {
            return;
        }

        // The dialog opens before the press is reported because step 2 points at its set button.
        // With no biscuit entity the dialog is skipped, but the press still counts.
        if (biscuit is not null)
        {
            Scene.OpenBiscuitWindow(biscuit, ClickSetBiscuitButton);
        }

        PressedAt();
    }

    /// <summary>The dialog's set button: the garden shows the biscuit and the dialog closes.</summary>
    public void ClickSetBiscuitButton()
    {
        if (!IsAt(2))
        {
            return;
        }

        // The picture comes from the tutorial's built-in assets, not from the biscuit entity. It
        // is set before the dialog closes, so the garden already shows it when revealed.
        Scene.SetBiscuitPicture(tutorialAssetData.tutorialBiscuit);
        Scene.CloseBiscuitWindow();
        PressedAt();
    }
}
