/*
 * Plays the last lesson as eight numbered steps, each pairing a line of speech with changes to the
 * scene. Steps 2 and 5 turn the catcher off and open the picture viewer, so they end through
 * ClickCloseHowToPlayWindow, which closes the viewer and calls NextStep. The other steps speak
 * through Line and have no click handler here.
 */
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>The last lesson: a short review, the coin explanation and the guide's present.</summary>
public sealed class FinalConfirmTutorial(TutorialScene scene) : TutorialScript(scene, 1, 3, 4, 6, 7, 8)
{
    /// <summary>
    /// Keep this equal to the highest case in ShowStep, which returns false for a number it does
    /// not know.
    /// </summary>
    protected override int LastStep => 8;

    protected override bool ShowStep(int step)
    {
        switch (step)
        {
            case 1:
                Line("あなたにやってもらいたいことはこれだけよ");
                Scene.CharacterDetail.Close();
                return true;
            case 2:
                SetLine("簡単におさらいしましょう");
                SetCatcher(false);
                // The viewer offers its close button only on the last page, so the player pages
                // through the review before going on.
                Scene.HowToPlay.OpenHowToPlay(tutorialAssetData.howToPlayBasic);
                return true;
            case 3:
                Line("何をしたらいいかわからなくなっても");
                return true;
            case 4:
                Line("メニューの遊び方からいつでも確認できるから大丈夫よ");
                return true;
            case 5:
                SetLine("忘れてたわ！\n最後にコインの説明をしておくわね");
                SetCatcher(false);
                Scene.HowToPlay.OpenCoinExplain(tutorialAssetData.howToPlayCoin);
                return true;
            case 6:
                Line("私からコインをプレゼントするから、後でプレゼントボックスをのぞいてみてね");
                Scene.ShowPointer(Scene.PresentBoxButton.Node, PointerFrom.Left);
                return true;
            case 7:
                Line("私からの説明は以上よ");
                Scene.HidePointer();
                return true;
            case 8:
                Line("ようせいのことをたくさん知れるように頑張ってね！");
                return true;
            default:
                return false;
        }
    }

    /// <summary>The viewer's close button at step 2 or 5.</summary>
    public void ClickCloseHowToPlayWindow()
    {
        // One handler serves both viewer steps. A press at another step is ignored, so it cannot
        // skip a line.
        if (!IsAt(2) && !IsAt(5))
        {
            return;
        }

        soundManager.PlaySe(Shell.SoundManager.ButtonSe);
        // The viewer and pointer are cleared before NextStep, so the next line starts without
        // them.
        Scene.HowToPlay.Close();
        Scene.HidePointer();
        NextStep();
    }
}
