using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Input;

/// <summary>
/// Marks an interface object that fingers can select: a finger that goes down on it (on its graphic
/// or a child's) selects it until the finger lifts. Gestures can require their fingers to select it.
/// </summary>
public sealed class TouchSelectable : Component
{
    public bool IsSelectedBy(Finger finger) => finger.Selected == this;
}
