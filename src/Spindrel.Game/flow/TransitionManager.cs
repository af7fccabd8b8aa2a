using System.Numerics;
using Korvane.Singletons;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;

namespace Korvane.Managers;

/// <summary>
/// Animates a level's board in and out. Its elements are the board objects that carry a start hub:
/// ordinary elements scale up from nothing, balls and pickups drop in from above while they grow, each
/// after a delay that grows with its distance from the nearest ball, so the board grows outwards from
/// the balls and later shrinks back towards them. An ordinary element fires its hub once it has grown.
/// </summary>
public sealed class TransitionManager : Singleton<TransitionManager>
{
    /// <summary>
    /// Raised after every change of state, with the new and the previous state. Subscribers belong to the
    /// world the subscribing thread runs.
    /// </summary>
    public static event TransitionStateChanged? TransitionStateChangedEvent
    {
        add => CurrentSubscribers().Changed += value;
        remove => CurrentSubscribers().Changed -= value;
    }

    public float transitionTPU = 0.1f;
    public float transitionTPT = 0.5f;
    public float transitionTPB = 2f;
    public float ballOffsetY = 20f;
    public float transitionTimeScale = 0.5f;
    public float transitionOutPause = 0.5f;
    public bool markedForRemoval;

    public List<Ball> m_balls = new();
    public List<Pickup> m_pickups = new();
    public List<ImYourDaddy> m_suckas = new();
    public List<ParticleEmitter> m_particles = new();

    private TransitionState m_currentState = TransitionState.Out;
    private Action? m_onIn;
    private Action? m_onOut;
    private Tween m_stateTimer;

    public delegate void TransitionStateChanged(TransitionState newState, TransitionState prevState);

    public enum TransitionState
    {
        Out = 0,
        OutToIn = 1,
        In = 2,
        InToOut = 3,
    }

    /// <summary>The board's state; setting a different one starts its animation and raises the event.</summary>
    public TransitionState CurrentState
    {
        get => m_currentState;
        set
        {
            if (value == m_currentState)
            {
                return;
            }

            TransitionState previous = m_currentState;
            m_currentState = value;
            switch (value)
            {
                case TransitionState.InToOut:
                    TransitionOut();
                    break;
                case TransitionState.OutToIn:
                    TransitionIn();
                    break;
                case TransitionState.Out:
                    HideOrdinaryElements();
                    break;
            }

            World.State.Get<Subscribers>().Changed?.Invoke(value, previous);
        }
    }

    public void DoTransitionIn() => CurrentState = TransitionState.OutToIn;

    public void DoTransitionOut() => CurrentState = TransitionState.InToOut;

    public bool IsTransitionedOut() => m_currentState == TransitionState.Out;

    public bool IsTransitionedIn() => m_currentState == TransitionState.In;

    /// <summary>Distance across the board (height ignored) to the nearest ball; the largest float when there are none.</summary>
    public float DistanceFromBalls(Transform element)
    {
        Vector3 from = element.Position;
        float nearest = float.MaxValue;
        for (int i = 0; i < m_balls.Count; i++)
        {
            Vector3 offset = m_balls[i].position - from;
            offset.Y = 0f;
            nearest = MathF.Min(nearest, offset.Length());
        }

        return nearest;
    }

    public bool IsBall(Transform element) => GetBall(element) is not null;

    public bool IsPickup(Transform element)
    {
        for (int i = 0; i < m_pickups.Count; i++)
        {
            if (m_pickups[i].SceneObject == element.SceneObject)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The ball on the element's own object, or none.</summary>
    public Ball? GetBall(Transform element)
    {
        for (int i = 0; i < m_balls.Count; i++)
        {
            if (m_balls[i].SceneObject == element.SceneObject)
            {
                return m_balls[i];
            }
        }

        return null;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        m_onIn = () => CurrentState = TransitionState.In;
        m_onOut = () => CurrentState = TransitionState.Out;
    }

    protected override void OnFirstFrame()
    {
        CurrentState = TransitionState.Out;
        m_balls.Clear();
        m_pickups.Clear();
        m_particles.Clear();
        m_suckas.Clear();
        SceneObject.GetComponentsInChildren(m_balls);
        SceneObject.GetComponentsInChildren(m_pickups);
        SceneObject.GetComponentsInChildren(m_particles);
        SceneObject.GetComponentsInChildren(m_suckas);
        for (int i = 0; i < m_suckas.Count; i++)
        {
            Transform element = m_suckas[i].Transform;
            if (IsDropper(element))
            {
                element.LocalScale = Vector3.Zero;
            }
            else
            {
                element.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>Balls and pickups drop in from above and rise away; every other element only scales.</summary>
    private bool IsDropper(Transform element) => IsBall(element) || IsPickup(element);

    private float DelayOf(Transform element) => DistanceFromBalls(element) * transitionTPU * transitionTimeScale;

    private void TransitionIn()
    {
        float ordinaryTime = transitionTPT * transitionTimeScale;
        float dropTime = transitionTPB * transitionTimeScale;
        float last = 0f;
        for (int i = 0; i < m_suckas.Count; i++)
        {
            ImYourDaddy hub = m_suckas[i];
            if (!hub.IsAlive)
            {
                continue;
            }

            Transform element = hub.Transform;
            element.SceneObject.SetActive(true);
            float delay = DelayOf(element);
            if (!IsDropper(element))
            {
                Vector3 scale = element.LocalScale;
                element.LocalScale = Vector3.Zero;
                World.Tweens.Scale(element, scale, ordinaryTime).SetEase(Ease.OutSine).SetDelay(delay).SetOnComplete(hub.OffYouGoCallback);
                last = MathF.Max(last, delay + ordinaryTime);
            }
            else
            {
                Vector3 place = element.Position;
                element.Position = place + Vector3.UnitY * ballOffsetY;
                element.LocalScale = Vector3.Zero;
                World.Tweens.Move(element, place, dropTime).SetEase(Ease.OutBounce).SetDelay(delay);
                World.Tweens.Scale(element, Vector3.One, dropTime).SetEase(Ease.OutQuart).SetDelay(delay);
                last = MathF.Max(last, delay + dropTime);
            }
        }

        StartStateTimer(last, m_onIn);
    }

    private void TransitionOut()
    {
        m_particles.Clear();
        SceneObject.GetComponentsInChildren(m_particles);
        for (int i = 0; i < m_particles.Count; i++)
        {
            m_particles[i].Stop();
        }

        float ordinaryTime = transitionTPT * transitionTimeScale;
        float dropTime = transitionTPB * transitionTimeScale;
        float last = 0f;
        for (int i = 0; i < m_suckas.Count; i++)
        {
            if (!m_suckas[i].IsAlive)
            {
                continue;
            }

            Transform element = m_suckas[i].Transform;
            element.SceneObject.SetActive(true);
            float delay = DelayOf(element);
            if (IsDropper(element))
            {
                World.Tweens.Move(element, element.Position + Vector3.UnitY * ballOffsetY, ordinaryTime).SetEase(Ease.InCirc).SetDelay(delay);
                World.Tweens.Scale(element, Vector3.Zero, dropTime).SetEase(Ease.InQuart).SetDelay(delay);
            }
            else
            {
                World.Tweens.Scale(element, Vector3.Zero, ordinaryTime).SetEase(Ease.OutSine).SetDelay(delay);
            }

            last = MathF.Max(last, delay + ordinaryTime);
        }

        StartStateTimer(last + transitionOutPause, m_onOut);
    }

    private void HideOrdinaryElements()
    {
        for (int i = 0; i < m_suckas.Count; i++)
        {
            Transform element = m_suckas[i].Transform;
            if (m_suckas[i].IsAlive && !IsDropper(element))
            {
                element.SceneObject.SetActive(false);
            }
        }
    }

    /// <summary>One timer ends each animation; a new animation replaces a timer still running, so a stale end never lands.</summary>
    private void StartStateTimer(float duration, Action? onComplete)
    {
        m_stateTimer.Cancel();
        m_stateTimer = World.Tweens.Timer(SceneObject, duration).SetOnComplete(onComplete);
    }

    private static Subscribers CurrentSubscribers()
        => (World.Current ?? throw new InvalidOperationException("No world runs on this thread.")).State.Get<Subscribers>();

    private sealed class Subscribers
    {
        public TransitionStateChanged? Changed;
    }
}
