using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Engine.Core;

/// <summary>Writes "name:hook" for every engine hook it receives into a shared log.</summary>
internal class HookRecorder : Component
{
    public List<string> log = new();
    public string name = "c";

    /// <summary>Runs inside the hook named by the key, after it is logged.</summary>
    public Dictionary<string, Action> during = new();

    protected internal override void OnCreate() => Record("create");

    protected internal override void OnEnable() => Record("enable");

    protected internal override void OnFirstFrame() => Record("first");

    protected internal override void OnFixedStep() => Record("fixed");

    protected internal override void OnFrame() => Record("frame");

    protected internal override void OnLateFrame() => Record("late");

    protected internal override void OnDisable() => Record("disable");

    protected internal override void OnDestroy() => Record("destroy");

    private void Record(string hook)
    {
        log.Add($"{name}:{hook}");
        if (during.Remove(hook, out Action? action))
        {
            action();
        }
    }
}
