using System.Numerics;
using Spindrel.Engine.Input;

/// <summary>
/// What the gamepad asks of the aim in one frame: the left stick or the d-pad turn (x) and pull (y),
/// the left shoulder steadies, the south face button shoots. The stick's centre is a dead zone, so a
/// worn stick at rest does not creep.
/// </summary>
public static class GamepadAim
{
    /// <summary>Stick deflection, as a share of full, that reads as none.</summary>
    public const float STICK_DEAD_ZONE = 0.2f;

    /// <summary>The turn (−1 anticlockwise … 1 clockwise) and pull (−1 easing … 1 pulling further) asked for.</summary>
    public static Vector2 Steering(InputSnapshot snapshot)
    {
        if (!snapshot.GamepadConnected)
        {
            return Vector2.Zero;
        }

        Vector2 stick = snapshot.GamepadLeftStick;
        float turn = Axis(stick.X) + Pad(snapshot, GamepadButton.DPadRight, GamepadButton.DPadLeft);
        float pull = Axis(stick.Y) + Pad(snapshot, GamepadButton.DPadUp, GamepadButton.DPadDown);
        return new Vector2(Math.Clamp(turn, -1f, 1f), Math.Clamp(pull, -1f, 1f));
    }

    /// <summary>The button that steadies the aim is held.</summary>
    public static bool Fine(InputSnapshot snapshot) => snapshot.GamepadConnected && snapshot.IsGamepadButtonDown(GamepadButton.LeftShoulder);

    /// <summary>The shoot button is held.</summary>
    public static bool ShootHeld(InputSnapshot snapshot) => snapshot.GamepadConnected && snapshot.IsGamepadButtonDown(GamepadButton.South);

    /// <summary>One stick axis past the dead zone, rescaled so the zone's edge is 0 and full deflection 1.</summary>
    public static float Axis(float value)
    {
        float size = MathF.Abs(value);
        if (!float.IsFinite(value) || size <= STICK_DEAD_ZONE)
        {
            return 0f;
        }

        return MathF.Sign(value) * MathF.Min(1f, (size - STICK_DEAD_ZONE) / (1f - STICK_DEAD_ZONE));
    }

    private static float Pad(InputSnapshot snapshot, GamepadButton plus, GamepadButton minus)
        => (snapshot.IsGamepadButtonDown(plus) ? 1f : 0f) - (snapshot.IsGamepadButtonDown(minus) ? 1f : 0f);
}
