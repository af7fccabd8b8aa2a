using System.Numerics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

/// <summary>
/// The ring on the interface canvas under the aiming finger. It grows in with an elastic bounce,
/// shrinks as the pull gets stronger, and shrinks out and removes itself after a frame in which
/// nobody refreshed it.
/// </summary>
public sealed class TouchRing : Component
{
    /// <summary>Seconds of the grow-in animation.</summary>
    public float scaleInTime = 1f;

    /// <summary>Seconds of the shrink-out animation.</summary>
    public float scaleOutTime = 0.1f;

    /// <summary>Size factor at full pull.</summary>
    public float minScale = 0.5f;

    /// <summary>Size factor at zero pull.</summary>
    public float maxScale = 1f;

    private RingState m_ringState = RingState.Off;
    private RectTransform? m_rect;
    private RectTransform? m_parentRect;
    private float m_targetScale;
    private float m_animatedScale;
    private Vector3 m_defaultScale = Vector3.Zero;
    private bool m_keepAlive;

    // Made once per ring, so the transitions start their tweens without allocating.
    private Action<float>? m_writeAnimatedScale;
    private Action? m_grownIn;
    private Action? m_shrunkOut;

    public enum RingState
    {
        Off = 0,
        In = 1,
        On = 2,
        Out = 3,
    }

    /// <summary>The ring's state; writing a different state runs its transition.</summary>
    public RingState ringState
    {
        get => m_ringState;
        set
        {
            if (value == m_ringState)
            {
                return;
            }

            m_ringState = value;
            switch (value)
            {
                case RingState.Off:
                    World.Destroy(SceneObject);
                    break;
                case RingState.In:
                    World.Tweens.Value(SceneObject, m_animatedScale, 1f, scaleInTime, m_writeAnimatedScale)
                        .SetEase(Ease.OutElastic)
                        .SetOnComplete(m_grownIn);
                    break;
                case RingState.Out:
                    World.Tweens.Value(SceneObject, m_animatedScale, 0f, scaleOutTime, m_writeAnimatedScale)
                        .SetEase(Ease.InExpo)
                        .SetOnComplete(m_shrunkOut);
                    break;
            }
        }
    }

    /// <summary>The ring's own rectangle, taken at creation.</summary>
    public RectTransform? Rect => m_rect;

    /// <summary>The parent's rectangle, taken at creation.</summary>
    public RectTransform? ParentRect => m_parentRect;

    /// <summary>The appearance factor the animations drive: 0 hidden, 1 shown.</summary>
    public float AnimatedScale => m_animatedScale;

    /// <summary>Moves the ring to a world point of the interface and records the pull fraction (0 … 1); keeps it alive this frame.</summary>
    public void SetPositionAndScale(Vector2 screenPos, float scale)
    {
        // An interface object is placed through its rectangle, which the layout pass re-applies.
        var position = new Vector3(screenPos.X, screenPos.Y, 0f);
        if (m_rect is not null)
        {
            m_rect.Position = position;
        }
        else
        {
            Transform.Position = position;
        }

        m_targetScale = scale;
        m_keepAlive = true;
    }

    protected override void OnCreate()
    {
        m_writeAnimatedScale ??= v => m_animatedScale = v;
        m_grownIn ??= () => m_ringState = RingState.On;
        m_shrunkOut ??= () => ringState = RingState.Off;
        m_ringState = RingState.Off; // a pooled copy grows in again
        m_targetScale = 0f;
        m_keepAlive = false;
        m_rect = GetComponent<RectTransform>();
        m_parentRect = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        m_animatedScale = 0f;
        m_defaultScale = Transform.LocalScale;
        ringState = RingState.In;
    }

    protected override void OnLateFrame()
    {
        if (!m_keepAlive)
        {
            ringState = RingState.Out;
        }

        Transform.LocalScale = m_defaultScale * m_animatedScale * (minScale + (maxScale - minScale) * (1f - m_targetScale));
        m_keepAlive = false;
    }
}
