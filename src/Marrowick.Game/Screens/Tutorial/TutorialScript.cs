using Marrowick.Engine;
using Marrowick.Game.Kit;
using Marrowick.Game.Rules;
using Marrowick.Game.Screens;
using Marrowick.Game.Shell;

namespace Marrowick.Game.Screens.Tutorial;

/// <summary>
/// One numbered lesson of the tutorial. Each step sets the guide's line, shows or hides the tap catcher and the
/// pointers and opens tutorial forms of the real windows; the lesson stores nothing. A tap on the catcher moves on
/// only at the steps that wait for it, and a control's handler acts only at its own step, so a tap or a press at
/// any other moment (a double tap, a press during a window's animation) does nothing.
/// </summary>
public abstract class TutorialScript
{
    private readonly HashSet<int> _tapSteps;

    protected TutorialScript(TutorialScene scene, params int[] tapSteps)
    {
        Scene = scene;
        _tapSteps = [.. tapSteps];
    }

    protected TutorialScene Scene { get; }

    protected Node touchObject { get; private set; } = null!;

    protected SoundManager soundManager { get; private set; } = null!;

    protected TutorialAssetData tutorialAssetData { get; private set; } = null!;

    public int currentStep { get; private set; } = 1;

    public bool isActive { get; private set; }

    public bool isEnd { get; private set; }

    public bool IsEnd => isEnd;

    /// <summary>The number of the last step.</summary>
    protected abstract int LastStep { get; }

    public void StartTutorial(Node touchObject, SoundManager soundManager, TutorialAssetData tutorialAssetData)
    {
        this.touchObject = touchObject;
        this.soundManager = soundManager;
        this.tutorialAssetData = tutorialAssetData;
        LookUpEntities();
        isActive = true;
        currentStep = 1;
        ShowCurrentStep();
    }

    public void NextStep()
    {
        if (isEnd)
        {
            return;
        }

        currentStep++;
        ShowCurrentStep();
    }

    /// <summary>The tap catcher: moves on at the steps that wait for a tap, while the lesson runs.</summary>
    public void ClickTouchScreenButton()
    {
        if (isActive && _tapSteps.Contains(currentStep))
        {
            NextStep();
        }
    }

    /// <summary>Reads the catalogue entities the lesson uses (an error line names a missing one).</summary>
    protected virtual void LookUpEntities()
    {
    }

    /// <summary>Shows step <paramref name="step"/>; returns false when the lesson has no such step.</summary>
    protected abstract bool ShowStep(int step);

    /// <summary>True while the lesson runs and waits at <paramref name="step"/>: the control handlers' guard.</summary>
    protected bool IsAt(int step) => isActive && currentStep == step;

    /// <summary>
    /// A control's handler at its step: the button sound (unless the window the control sits in has just played
    /// it), its pointer hidden, then on to the next step.
    /// </summary>
    protected void PressedAt(bool playSound = true)
    {
        if (playSound)
        {
            soundManager.PlaySe(SoundManager.ButtonSe);
        }

        Scene.HidePointer();
        NextStep();
    }

    protected void SetLine(string line) => Scene.SetCharacterText(line);

    /// <summary>A line read on by a tap.</summary>
    protected void Line(string line)
    {
        SetLine(line);
        SetCatcher(true);
    }

    /// <summary>
    /// The fairy's tap action at <paramref name="step"/> (the area has played the button sound): the tutorial
    /// profile opens, the fairy stops taking taps, and the lesson moves on.
    /// </summary>
    protected void OpenProfileFromFairy(int step)
    {
        if (!IsAt(step))
        {
            return;
        }

        Scene.CharacterDetail.Open(tutorialAssetData.tutorialCharaImage);
        Scene.Area.SetTouchable(false);
        Scene.HidePointer();
        NextStep();
    }

    protected void SetCatcher(bool shown) => touchObject.Active = shown;

    private void ShowCurrentStep()
    {
        if (!ShowStep(currentStep))
        {
            Log.Info($"{GetType().Name}：ステップ{currentStep}はありません");
            return;
        }

        if (currentStep >= LastStep)
        {
            isActive = false;
            isEnd = true;
        }
    }
}
