using Korvane.Singletons;

/// <summary>Runs the guided tutorial steps; while a blocking step shows, the simulation does not step.</summary>
public sealed partial class TutorialManager : Singleton<TutorialManager>
{
    private bool _blocking;

    /// <summary>True while a tutorial step that must be dismissed first is showing.</summary>
    public bool Blocking => _blocking;

    /// <summary>Sets whether the showing step blocks play.</summary>
    internal void SetBlocking(bool blocking) => _blocking = blocking;
}
