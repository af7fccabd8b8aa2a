using System.Numerics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.UI;

/// <summary>The small procedural animations an <see cref="Animator"/> state can play.</summary>
public enum MotionKind
{
    /// <summary>Rest at the object's own scale, rotation and alpha.</summary>
    Idle,

    /// <summary>Scale swells by <see cref="AnimatorState.amount"/> and back, each <see cref="AnimatorState.duration"/>.</summary>
    Pulse,

    /// <summary>Turns by <see cref="AnimatorState.amount"/> degrees per second.</summary>
    Spin,

    /// <summary>Rocks by ±<see cref="AnimatorState.amount"/> degrees, each <see cref="AnimatorState.duration"/>.</summary>
    Wiggle,

    /// <summary>Grows from nothing with an overshoot of <see cref="AnimatorState.amount"/>.</summary>
    PopIn,

    /// <summary>Shrinks to nothing.</summary>
    Shrink,

    /// <summary>Fades an alpha group on the object in.</summary>
    FadeIn,

    /// <summary>Fades an alpha group on the object out.</summary>
    FadeOut,

    /// <summary>Bobs up and down by <see cref="AnimatorState.amount"/> canvas units.</summary>
    Bob,
}

/// <summary>One state: a motion, its length, whether it repeats, and the state that follows a one-shot.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, MotionKind motion, float duration = 1f, float amount = 0.1f, bool loop = true, string? next = null)
    {
        this.name = name;
        this.motion = motion;
        this.duration = duration;
        this.amount = amount;
        this.loop = loop;
        this.next = next;
    }

    public string name;
    public MotionKind motion;
    public float duration;
    public float amount;
    public bool loop;

    /// <summary>State entered when a non-looping motion ends (none: hold the last pose).</summary>
    public string? next;
}

/// <summary>
/// A stand-in for an animation controller: named states, each playing a procedural motion on its
/// object's scale, rotation, position or alpha group; named triggers (consumed by the transition they
/// fire) and bools that move between states. The rest pose is taken at the first frame.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> m_states = new();
    private readonly List<(string Trigger, string To)> m_triggerTransitions = new();
    private readonly List<(string Bool, bool Value, string To)> m_boolTransitions = new();
    private readonly HashSet<string> m_triggers = new();
    private readonly Dictionary<string, bool> m_bools = new();
    private Vector3 m_restScale = Vector3.One;
    private Quaternion m_restRotation = Quaternion.Identity;
    private Vector2 m_restPosition;
    private bool m_rested;

    /// <summary>State entered at the first frame.</summary>
    public string defaultState = "Idle";

    public AnimatorState? CurrentState { get; private set; }

    public float StateTime { get; private set; }

    public Animator AddState(AnimatorState state)
    {
        m_states[state.name] = state;
        return this;
    }

    /// <summary>When <paramref name="trigger"/> is set, go to <paramref name="toState"/> and consume it.</summary>
    public Animator AddTriggerTransition(string trigger, string toState)
    {
        m_triggerTransitions.Add((trigger, toState));
        return this;
    }

    /// <summary>While bool <paramref name="parameter"/> equals <paramref name="value"/>, be in <paramref name="toState"/>.</summary>
    public Animator AddBoolTransition(string parameter, bool value, string toState)
    {
        m_boolTransitions.Add((parameter, value, toState));
        return this;
    }

    public void SetTrigger(string name) => m_triggers.Add(name);

    public void ResetTrigger(string name) => m_triggers.Remove(name);

    public bool IsTriggerSet(string name) => m_triggers.Contains(name);

    public void SetBool(string name, bool value) => m_bools[name] = value;

    public bool GetBool(string name) => m_bools.TryGetValue(name, out bool value) && value;

    /// <summary>Enters a state by name now (restarting it); unknown names are ignored.</summary>
    public void Play(string state)
    {
        if (m_states.TryGetValue(state, out AnimatorState? found))
        {
            CurrentState = found;
            StateTime = 0f;
        }
    }

    public bool IsInState(string name) => CurrentState?.name == name;

    protected internal override void OnFirstFrame()
    {
        CaptureRest();
        if (CurrentState is null)
        {
            Play(defaultState);
        }
    }

    protected internal override void OnFrame()
    {
        if (!m_rested)
        {
            CaptureRest();
        }

        for (int i = 0; i < m_triggerTransitions.Count; i++)
        {
            var (trigger, to) = m_triggerTransitions[i];
            if (m_triggers.Remove(trigger))
            {
                Play(to);
                break;
            }
        }

        for (int i = 0; i < m_boolTransitions.Count; i++)
        {
            var (parameter, value, to) = m_boolTransitions[i];
            if (GetBool(parameter) == value && CurrentState?.name != to && CurrentState is { loop: true } or null)
            {
                Play(to);
                break;
            }
        }

        AnimatorState? state = CurrentState;
        if (state is null)
        {
            return;
        }

        StateTime += World.Time.DeltaTime;
        if (!state.loop && StateTime >= state.duration && state.next is not null)
        {
            Play(state.next);
            state = CurrentState!;
        }

        Apply(state, StateTime);
    }

    private void CaptureRest()
    {
        m_restScale = Transform.LocalScale;
        m_restRotation = Transform.LocalRotation;
        m_restPosition = GetComponent<RectTransform>()?.AnchoredPosition ?? Vector2.Zero;
        m_rested = true;
    }

    private void Apply(AnimatorState state, float time)
    {
        float d = MathF.Max(0.0001f, state.duration);
        float phase = state.loop ? time % d / d : MathF.Min(1f, time / d);
        float scale = 1f;
        float angle = 0f;
        float bob = 0f;
        float? alpha = null;
        switch (state.motion)
        {
            case MotionKind.Pulse:
                scale = 1f + state.amount * MathF.Sin(MathF.PI * phase);
                break;
            case MotionKind.Spin:
                angle = state.amount * time;
                break;
            case MotionKind.Wiggle:
                angle = state.amount * MathF.Sin(MathF.Tau * phase);
                break;
            case MotionKind.PopIn:
            {
                // Ease-out-back: overshoots by about the amount, then settles at full size.
                float s = 1.70158f * (1f + state.amount * 5f);
                float t = phase - 1f;
                scale = 1f + (s + 1f) * t * t * t + s * t * t;
                break;
            }

            case MotionKind.Shrink:
                scale = 1f - phase * phase;
                break;
            case MotionKind.FadeIn:
                alpha = phase;
                break;
            case MotionKind.FadeOut:
                alpha = 1f - phase;
                break;
            case MotionKind.Bob:
                bob = state.amount * MathF.Sin(MathF.Tau * phase);
                break;
        }

        Transform.LocalScale = m_restScale * scale;
        Transform.LocalRotation = m_restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
        if (GetComponent<RectTransform>() is { } rect && state.motion == MotionKind.Bob)
        {
            rect.AnchoredPosition = m_restPosition + new Vector2(0f, bob);
        }

        if (alpha.HasValue && GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = alpha.Value;
        }
    }
}
