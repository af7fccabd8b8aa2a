using Spindrel.Engine.Input;

namespace Korvane.Data;

/// <summary>The keyboard aiming actions a player can bind keys to.</summary>
public enum AimAction
{
    /// <summary>Turns the aim anticlockwise round the cue ball.</summary>
    TurnLeft,

    /// <summary>Turns the aim clockwise round the cue ball.</summary>
    TurnRight,

    /// <summary>Pulls further back: a stronger shot.</summary>
    PullMore,

    /// <summary>Eases the pull: a softer shot.</summary>
    PullLess,

    /// <summary>Shoots the aimed shot.</summary>
    Shoot,

    /// <summary>Held, turns and pulls in fine steps.</summary>
    Fine,

    Count,
}

/// <summary>
/// The keys bound to each aiming action, kept in the settings: arrows or WASD turn and pull, Space or
/// Enter shoots, Shift steadies. Each action holds at most <see cref="MAX_KEYS_PER_ACTION"/> keys.
/// </summary>
public sealed class KeyBindings
{
    public const int MAX_KEYS_PER_ACTION = 4;

    private readonly Key[][] m_keys = new Key[(int)AimAction.Count][];

    public KeyBindings()
    {
        for (int i = 0; i < m_keys.Length; i++)
        {
            m_keys[i] = Defaults((AimAction)i);
        }
    }

    /// <summary>The name an action is saved under ("turnLeft", "pullMore" …).</summary>
    public static string NameOf(AimAction action) => action switch
    {
        AimAction.TurnLeft => "turnLeft",
        AimAction.TurnRight => "turnRight",
        AimAction.PullMore => "pullMore",
        AimAction.PullLess => "pullLess",
        AimAction.Shoot => "shoot",
        AimAction.Fine => "fine",
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "not an aiming action"),
    };

    /// <summary>The action saved under <paramref name="name"/>; false for a name no action has.</summary>
    public static bool TryParse(string name, out AimAction action)
    {
        for (int i = 0; i < (int)AimAction.Count; i++)
        {
            if (NameOf((AimAction)i) == name)
            {
                action = (AimAction)i;
                return true;
            }
        }

        action = AimAction.Count;
        return false;
    }

    /// <summary>The keys an action has when nothing else is bound.</summary>
    public static Key[] Defaults(AimAction action) => action switch
    {
        AimAction.TurnLeft => new[] { Key.Left, Key.A },
        AimAction.TurnRight => new[] { Key.Right, Key.D },
        AimAction.PullMore => new[] { Key.Up, Key.W },
        AimAction.PullLess => new[] { Key.Down, Key.S },
        AimAction.Shoot => new[] { Key.Space, Key.Enter },
        AimAction.Fine => new[] { Key.LeftShift, Key.RightShift },
        _ => throw new ArgumentOutOfRangeException(nameof(action), action, "not an aiming action"),
    };

    /// <summary>The keys bound to <paramref name="action"/>.</summary>
    public ReadOnlySpan<Key> KeysOf(AimAction action) => m_keys[(int)action];

    /// <summary>
    /// Binds <paramref name="keys"/> to <paramref name="action"/> in place of what it had: keys that are
    /// no key (<see cref="Key.None"/>, out of range) and repeats are dropped, and only the first
    /// <see cref="MAX_KEYS_PER_ACTION"/> are kept. An action may be left with no key.
    /// </summary>
    public void Bind(AimAction action, ReadOnlySpan<Key> keys)
    {
        var kept = new List<Key>(MAX_KEYS_PER_ACTION);
        foreach (Key key in keys)
        {
            if (key > Key.None && key < Key.Count && !kept.Contains(key) && kept.Count < MAX_KEYS_PER_ACTION)
            {
                kept.Add(key);
            }
        }

        m_keys[(int)action] = kept.ToArray();
    }

    /// <summary>Puts every action back to its default keys.</summary>
    public void Reset()
    {
        for (int i = 0; i < m_keys.Length; i++)
        {
            m_keys[i] = Defaults((AimAction)i);
        }
    }

    /// <summary>True when one of <paramref name="action"/>'s keys is held.</summary>
    public bool IsHeld(TouchInput input, AimAction action)
    {
        Key[] keys = m_keys[(int)action];
        for (int i = 0; i < keys.Length; i++)
        {
            if (input.IsKeyHeld(keys[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True when one of <paramref name="action"/>'s keys went down this frame.</summary>
    public bool WasPressed(TouchInput input, AimAction action)
    {
        Key[] keys = m_keys[(int)action];
        for (int i = 0; i < keys.Length; i++)
        {
            if (input.WasKeyPressed(keys[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A copy that later rebinding of either leaves alone.</summary>
    public KeyBindings Clone()
    {
        var copy = new KeyBindings();
        for (int i = 0; i < m_keys.Length; i++)
        {
            copy.m_keys[i] = (Key[])m_keys[i].Clone();
        }

        return copy;
    }
}
