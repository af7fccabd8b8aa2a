using Spindrel.Engine.Scene;

/// <summary>
/// Marks the root of one screen of the interface (title, level select, a popup), so tools and tests can
/// find screens by kind. It has no behaviour while the game runs.
/// </summary>
public sealed class UIScreen : Component
{
}
