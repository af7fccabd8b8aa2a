namespace Spindrel.Engine.Input;

/// <summary>
/// The buttons of a gamepad by where they sit, not by what they are labelled: the face buttons are
/// named by compass point, as layouts print different letters or shapes on them.
/// </summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
    Select,
    Start,
    Count,
}
