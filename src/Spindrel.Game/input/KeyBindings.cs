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
/// A key the game keeps for itself, so no aiming action may have it: the input action it presses (none
/// for a modifier, which only makes chords) and the phrase naming what it is for.
/// </summary>
public readonly record struct ReservedKey(Key Key, string? InputAction, string UsePhrase);

/// <summary>What <see cref="KeyBindings.Rebind"/> did.</summary>
public enum RebindOutcome
{
    /// <summary>The key now stands in the slot.</summary>
    Bound,

    /// <summary>The key was another action's: it came over, and that action took the key it replaced (or lost it, for an empty slot).</summary>
    Swapped,

    /// <summary>The action already had the key; nothing changed.</summary>
    Unchanged,

    /// <summary>The key is one of the game's own (<see cref="KeyBindings.Reserved"/>); nothing changed.</summary>
    Reserved,

    /// <summary>Not a key that can be bound (<see cref="Key.None"/>, out of range) or not a slot; nothing changed.</summary>
    Refused,
}

/// <summary>The result of a rebinding: what happened and, for a swap, the other action.</summary>
public readonly record struct Rebinding(RebindOutcome Outcome, AimAction Other = AimAction.Count);

/// <summary>
/// The keys bound to each aiming action, kept in the settings: arrows or WASD turn and pull, Space or
/// Enter shoots, Shift steadies. Each action holds at most <see cref="MAX_KEYS_PER_ACTION"/> keys.
/// </summary>
public sealed class KeyBindings
{
    public const int MAX_KEYS_PER_ACTION = 4;

    /// <summary>
    /// The keys that are the game's own, in one place (the input bindings they stand for are made by the
    /// engine's <c>TouchInput</c> and by <c>GameSetup</c>): Esc and Backspace go back, P pauses, M mutes,
    /// F11 switches full screen, R retries. Alt and Control are the modifiers of chords (Alt+Enter is full
    /// screen, and a keyed shot waits while either is held, so a shoot key among them could never shoot).
    /// </summary>
    public static readonly ReservedKey[] Reserved =
    {
        new(Key.Escape, "Back", "UI_KeyUseBack"),
        new(Key.Backspace, "Back", "UI_KeyUseBack"),
        new(Key.P, "Pause", "UI_KeyUsePause"),
        new(Key.M, "ToggleMute", "UI_KeyUseMute"),
        new(Key.F11, "ToggleFullscreen", "UI_KeyUseFullScreen"),
        new(Key.R, "Retry", "UI_KeyUseRetry"),
        new(Key.LeftAlt, null, "UI_KeyUseChords"),
        new(Key.RightAlt, null, "UI_KeyUseChords"),
        new(Key.LeftControl, null, "UI_KeyUseChords"),
        new(Key.RightControl, null, "UI_KeyUseChords"),
    };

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

    /// <summary>True when <paramref name="key"/> is one of the game's own keys, with its entry of <see cref="Reserved"/>.</summary>
    public static bool IsReserved(Key key, out ReservedKey reserved)
    {
        foreach (ReservedKey entry in Reserved)
        {
            if (entry.Key == key)
            {
                reserved = entry;
                return true;
            }
        }

        reserved = default;
        return false;
    }

    /// <summary>True for a key an action may be given: a real key that is not reserved.</summary>
    public static bool IsBindable(Key key) => key > Key.None && key < Key.Count && !IsReserved(key, out _);

    /// <summary>The action that has <paramref name="key"/>, and at which slot; false when none has it.</summary>
    public bool TryFindKey(Key key, out AimAction action, out int slot)
    {
        for (int i = 0; i < m_keys.Length; i++)
        {
            int at = Array.IndexOf(m_keys[i], key);
            if (at >= 0)
            {
                action = (AimAction)i;
                slot = at;
                return true;
            }
        }

        action = AimAction.Count;
        slot = -1;
        return false;
    }

    /// <summary>
    /// Puts <paramref name="key"/> in slot <paramref name="slot"/> of <paramref name="action"/>'s keys (a
    /// slot at or past its last key adds it at the end). A reserved key is refused. A key the action has
    /// already changes nothing. A key another action has is swapped: it comes over, and the other action
    /// takes the key it replaced in the same place, or just loses it when the slot was empty (or the
    /// other action has that key too). So no key is ever bound to two actions by this.
    /// </summary>
    public Rebinding Rebind(AimAction action, int slot, Key key)
    {
        if (action is < 0 or >= AimAction.Count || slot < 0 || slot >= MAX_KEYS_PER_ACTION || key <= Key.None || key >= Key.Count)
        {
            return new Rebinding(RebindOutcome.Refused);
        }

        if (IsReserved(key, out _))
        {
            return new Rebinding(RebindOutcome.Reserved);
        }

        var keys = new List<Key>(m_keys[(int)action]);
        if (keys.Contains(key))
        {
            return new Rebinding(RebindOutcome.Unchanged);
        }

        Key replaced = slot < keys.Count ? keys[slot] : Key.None;
        var outcome = new Rebinding(RebindOutcome.Bound);
        if (TryFindKey(key, out AimAction other, out int otherSlot))
        {
            var theirs = new List<Key>(m_keys[(int)other]);
            if (replaced != Key.None && !theirs.Contains(replaced))
            {
                theirs[otherSlot] = replaced;
            }
            else
            {
                theirs.RemoveAt(otherSlot);
            }

            m_keys[(int)other] = theirs.ToArray();
            outcome = new Rebinding(RebindOutcome.Swapped, other);
        }

        if (slot < keys.Count)
        {
            keys[slot] = key;
        }
        else
        {
            keys.Add(key);
        }

        m_keys[(int)action] = keys.ToArray();
        return outcome;
    }

    /// <summary>True when every action has exactly its default keys, in order.</summary>
    public bool IsDefault
    {
        get
        {
            for (int i = 0; i < m_keys.Length; i++)
            {
                if (!m_keys[i].AsSpan().SequenceEqual(Defaults((AimAction)i)))
                {
                    return false;
                }
            }

            return true;
        }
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
