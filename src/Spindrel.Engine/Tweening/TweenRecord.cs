using System.Numerics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Tweening;

/// <summary>What a tween writes each step.</summary>
internal enum TweenKind
{
    /// <summary>A float handed to an <see cref="Action{T}"/> of float (or nothing: a timer).</summary>
    Float,
    Vector2,
    Vector3,
    Color,
    Position,
    LocalPosition,
    PositionX,
    PositionY,
    PositionZ,
    LocalPositionY,
    LocalScale,
}

internal enum TweenPhase
{
    /// <summary>In its delay; the start value is not yet taken.</summary>
    Waiting,
    Running,

    /// <summary>Completed, cancelled or dropped; returned to the pool at the end of the step.</summary>
    Over,
}

/// <summary>
/// One tween's state, pooled by <see cref="TweenRunner"/>. Values of every kind are packed in a
/// <see cref="Vector4"/> (a float in X, a colour as RGBA) so one record type serves them all.
/// </summary>
internal sealed class TweenRecord
{
    public long Id;
    public TweenKind Kind;
    public TweenPhase Phase;
    public Ease Ease;
    public SceneObject? Target;
    public Transform? Transform;
    public Delegate? Setter;
    public Action? OnComplete;
    public Vector4 From;
    public Vector4 To;
    public float Duration;
    public float Delay;
    public double Elapsed;

    public void CopyFrom(TweenRecord other)
    {
        Id = other.Id;
        Kind = other.Kind;
        Phase = other.Phase;
        Ease = other.Ease;
        Target = other.Target;
        Transform = other.Transform;
        Setter = other.Setter;
        OnComplete = other.OnComplete;
        From = other.From;
        To = other.To;
        Duration = other.Duration;
        Delay = other.Delay;
        Elapsed = other.Elapsed;
    }

    public void Clear()
    {
        Id = 0;
        Phase = TweenPhase.Over;
        Ease = Ease.Linear;
        Target = null;
        Transform = null;
        Setter = null;
        OnComplete = null;
        From = default;
        To = default;
        Duration = 0f;
        Delay = 0f;
        Elapsed = 0d;
    }
}
