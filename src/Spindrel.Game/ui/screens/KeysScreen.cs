using System.Globalization;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Input;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// The keys page over the settings card. Each aiming action has a row with key caps for its first
/// <see cref="SHOWN_SLOTS"/> keys; pressing a cap waits for the next key and puts it there, saving at
/// once. A reserved key (<see cref="KeyBindings.Reserved"/>) is refused with a word on the page and the
/// wait goes on; a key another action has is swapped over (<see cref="KeyBindings.Rebind"/>). Esc
/// cancels a wait, and otherwise closes the page (as its close button); pressing the waiting cap again
/// cancels too. The page starts closed each time the settings open.
/// </summary>
public sealed class KeysScreen : Component
{
    /// <summary>Key caps shown per action; keys after these (from an older or hand-made save) stay bound.</summary>
    public const int SHOWN_SLOTS = 2;

    /// <summary>A key cap's button and the parts its state recolours.</summary>
    public sealed record Cap(Button Button, Image Face, Image Lip, TextLabel Caption);

    public SceneObject? page;
    public SceneObject? settingsContent;
    public SceneObject? catcher;
    public TextLabel? message;
    public TextLabel? hint;

    /// <summary>The caps, <see cref="SHOWN_SLOTS"/> per action in action order.</summary>
    public Cap[] caps = Array.Empty<Cap>();

    /// <summary>Seconds of one swell of the waiting cap's glow.</summary>
    public const float WAIT_PULSE_SECONDS = 1.2f;

    private const float CAP_TEXT = 44f;
    private const float WAIT_TEXT = 72f;

    private static readonly Color s_emptyFace = new(1f, 1f, 1f, 0.45f);
    private static readonly Color s_waitGlow = Color.FromBytes(140, 226, 236);

    // Used where the game keeps no player record (a showcase), so the page still works.
    private readonly KeyBindings m_looseBindings = new();
    private bool m_waiting;
    private AimAction m_waitAction;
    private int m_waitSlot;
    private long m_waitFrame;

    public bool IsOpen => page is not null && page.ActiveSelf;

    /// <summary>True while a cap waits for a key.</summary>
    public bool IsWaiting => m_waiting;

    /// <summary>The action and slot whose cap waits; meaningful while <see cref="IsWaiting"/>.</summary>
    public (AimAction Action, int Slot) Waiting => (m_waitAction, m_waitSlot);

    /// <summary>The bindings the page edits: the player's, which the levels take as they start.</summary>
    public KeyBindings Bindings => PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance!.keyBindings : m_looseBindings;

    /// <summary>The name of a cap's button ("Key shoot 1" is the shoot action's first key).</summary>
    public static string CapName(AimAction action, int slot) => $"Key {KeyBindings.NameOf(action)} {slot + 1}";

    /// <summary>The phrase naming an aiming action.</summary>
    public static string ActionPhrase(AimAction action) => "UI_KeyAction_" + KeyBindings.NameOf(action);

    /// <summary>
    /// The phrase naming a key that is a word (Space, Enter, the arrows, the modifiers …); null for one
    /// shown as itself (a letter, a digit, a function key).
    /// </summary>
    public static string? KeyPhrase(Key key) => key switch
    {
        Key.Escape or Key.Enter or Key.Space or Key.Backspace or Key.Tab or Key.Left or Key.Right or Key.Up or Key.Down
            or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt => "UI_KeyName_" + key,
        _ => null,
    };

    /// <summary>The name of a key as the player reads it: its phrase for a word, a letter or digit as itself.</summary>
    public static string KeyName(Key key, PhraseTable phrases)
    {
        if (KeyPhrase(key) is { } phrase)
        {
            return phrases.Get(phrase);
        }

        return key is >= Key.Digit0 and <= Key.Digit9 ? ((char)('0' + (key - Key.Digit0))).ToString() : key.ToString();
    }

    /// <summary>Opens the page over the settings (the settings' own buttons go while it is up).</summary>
    public void Open()
    {
        if (page is null)
        {
            return;
        }

        Gui?.PlayGenericSound();
        page.SetActive(true);
        settingsContent?.SetActive(false);
        StopWaiting();
        Say("", UiKit.SoftInk);
        Refresh();
    }

    /// <summary>Closes the page, back to the settings; a wait ends unanswered.</summary>
    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        Gui?.PlayGenericSound();
        CloseAtOnce();
    }

    /// <summary>A cap was pressed: it waits for a key, or, already waiting, stops.</summary>
    public void Choose(AimAction action, int slot)
    {
        Gui?.PlayGenericSound();
        if (m_waiting && m_waitAction == action && m_waitSlot == slot)
        {
            StopWaiting();
            Say("", UiKit.SoftInk);
            Refresh();
            return;
        }

        m_waiting = true;
        m_waitAction = action;
        m_waitSlot = slot;
        m_waitFrame = World.Time.FrameCount;
        catcher?.SetActive(true);
        Say(Format("UI_KeysWaiting", Phrase(ActionPhrase(action))), UiKit.TealLip);
        if (hint is not null)
        {
            hint.Text = Format("UI_KeysCancelHint", KeyName(Key.Escape, World.Services.Phrases));
        }

        Refresh();
    }

    /// <summary>Every action back to its default keys, saved.</summary>
    public void ResetToDefaults()
    {
        Gui?.PlayGenericSound();
        StopWaiting();
        Bindings.Reset();
        Save();
        Say(Phrase("UI_KeysDefaults"), UiKit.SoftInk);
        Refresh();
    }

    /// <summary>Offers <paramref name="key"/> to the waiting cap, as its press does; what was said is on the page.</summary>
    public RebindOutcome Offer(Key key)
    {
        if (!m_waiting)
        {
            return RebindOutcome.Refused;
        }

        if (key == Key.Escape)
        {
            StopWaiting();
            Say("", UiKit.SoftInk);
            Refresh();
            return RebindOutcome.Unchanged;
        }

        Rebinding done = Bindings.Rebind(m_waitAction, m_waitSlot, key);
        switch (done.Outcome)
        {
            case RebindOutcome.Reserved:
                Gui?.PlayNaySound();
                KeyBindings.IsReserved(key, out ReservedKey reserved);
                Say(Format("UI_KeysReserved", KeyName(key, World.Services.Phrases), Phrase(reserved.UsePhrase)), UiKit.CoralLip);
                return done.Outcome;
            case RebindOutcome.Refused:
                return done.Outcome;
            case RebindOutcome.Swapped:
                Say(Format("UI_KeysSwapped", KeyName(key, World.Services.Phrases), Phrase(ActionPhrase(done.Other))), UiKit.SoftInk);
                break;
            default:
                Say("", UiKit.SoftInk);
                break;
        }

        Gui?.PlayAyeSound();
        StopWaiting();
        if (done.Outcome != RebindOutcome.Unchanged)
        {
            Save();
        }

        Refresh();
        return done.Outcome;
    }

    /// <summary>Shows the keys bound now on every cap, the waiting one as waiting.</summary>
    public void Refresh()
    {
        PhraseTable phrases = World.Services.Phrases;
        KeyBindings bindings = Bindings;
        for (int i = 0; i < caps.Length; i++)
        {
            var action = (AimAction)(i / SHOWN_SLOTS);
            int slot = i % SHOWN_SLOTS;
            Cap cap = caps[i];
            ReadOnlySpan<Key> keys = action < AimAction.Count ? bindings.KeysOf(action) : ReadOnlySpan<Key>.Empty;
            if (m_waiting && action == m_waitAction && slot == m_waitSlot)
            {
                Paint(cap, UiKit.Teal, UiKit.TealLip, "…", Color.White, WAIT_TEXT);
            }
            else if (slot < keys.Length)
            {
                Paint(cap, Color.White, ScreenContents.KeyCapLip, KeyName(keys[slot], phrases), UiKit.Ink, CAP_TEXT);
            }
            else
            {
                Paint(cap, s_emptyFace, new Color(0f, 0f, 0f, 0f), "+", UiKit.SoftInk, WAIT_TEXT);
            }
        }
    }

    protected override void OnEnable() => CloseAtOnce();

    protected override void OnDisable() => StopWaiting();

    // Keys are read after the input step, in which the catcher took their interface actions. The frame in
    // which the wait began is skipped: a key that pressed the cap (a shortcut) is not the answer.
    protected override void OnFrame()
    {
        if (!m_waiting)
        {
            return;
        }

        // The waiting cap glows softly, so the eye finds it.
        int index = (int)m_waitAction * SHOWN_SLOTS + m_waitSlot;
        if (index < caps.Length)
        {
            float swell = 0.5f - 0.5f * MathF.Cos((World.Time.FrameCount - m_waitFrame) * World.Time.DeltaTime * MathF.Tau / WAIT_PULSE_SECONDS);
            caps[index].Face.color = Color.Lerp(UiKit.Teal, s_waitGlow, swell);
        }

        if (World.Time.FrameCount == m_waitFrame)
        {
            return;
        }

        TouchInput input = World.Input;
        bool chord = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl) || input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);
        for (Key key = Key.None + 1; key < Key.Count; key++)
        {
            if (!input.WasKeyPressed(key))
            {
                continue;
            }

            // A key pressed with Control or Alt held is a chord (Alt+Enter is full screen), not an answer.
            bool modifier = key is Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt;
            if (chord && !modifier && key != Key.Escape)
            {
                continue;
            }

            Offer(key);
            return;
        }
    }

    private static GUIManager? Gui => GUIManager.s_InstanceExists ? GUIManager.s_Instance : null;

    private void CloseAtOnce()
    {
        StopWaiting();
        page?.SetActive(false);
        settingsContent?.SetActive(true);
    }

    private void StopWaiting()
    {
        m_waiting = false;
        catcher?.SetActive(false);
        if (hint is not null)
        {
            hint.Text = "";
        }
    }

    private static void Save()
    {
        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager.s_Instance!.SaveData();
        }
    }

    private void Say(string text, Color colour)
    {
        if (message is not null)
        {
            message.Text = text;
            message.color = colour;
        }
    }

    private static void Paint(Cap cap, Color face, Color lip, string text, Color ink, float size)
    {
        cap.Face.color = face;
        cap.Lip.color = lip;
        cap.Caption.Text = text;
        cap.Caption.color = ink;
        cap.Caption.fontSize = size;
    }

    private string Phrase(string key) => World.Services.Phrases.Get(key);

    private string Format(string key, params string[] values) => string.Format(CultureInfo.InvariantCulture, Phrase(key), values);
}
