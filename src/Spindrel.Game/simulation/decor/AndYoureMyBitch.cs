using Spindrel.Engine.Scene;

/// <summary>A marker that scenes and templates look for; it has no behaviour of its own.</summary>
public sealed class AndYoureMyBitch : Component
{
}
