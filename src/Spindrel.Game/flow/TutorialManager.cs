using Korvane.Singletons;

/// <summary>Runs the guided tutorial steps; while a blocking step shows, the simulation does not step.</summary>
public sealed partial class TutorialManager : Singleton<TutorialManager>
{
    private bool _blocking;
    private bool _stepShowing;

    /// <summary>True while a tutorial step that must be dismissed first is showing.</summary>
    public bool Blocking => _blocking;

    /// <summary>Sets whether the showing step blocks play.</summary>
    internal void SetBlocking(bool blocking) => _blocking = blocking;

    /// <summary>True while a tutorial step is on screen; the aim line draws nothing meanwhile.</summary>
    public bool IsTutorialActive() => _stepShowing;

    /// <summary>True when a tutorial manager exists and one of its steps is on screen.</summary>
    public static bool IsTutorialActiveOrWhat() => s_InstanceExists && s_Instance!.IsTutorialActive();

    /// <summary>Closes the step on screen; it no longer blocks play. Nothing when no step shows.</summary>
    public void Next()
    {
        if (!_stepShowing)
        {
            return;
        }

        _blocking = false;
        _stepShowing = false;
    }

    /// <summary>Sets whether a tutorial step is on screen.</summary>
    internal void SetStepShowing(bool showing) => _stepShowing = showing;
}
