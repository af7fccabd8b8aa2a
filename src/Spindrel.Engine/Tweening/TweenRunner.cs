using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.Tweening;

/// <summary>
/// The world's tweens (<see cref="World.Tweens"/>), stepped once per frame after the per-frame calls.
/// <para>
/// Timing: a tween's clock advances by the frame time in every step after it was started, so one made
/// in a per-frame call moves in that same frame's step, one made in a tween callback or after the
/// frame's updates moves from the next frame. It waits out its delay, then takes its start value (for
/// transform tweens, the transform's current value), then reaches the end after its duration, and
/// leftover time carries over, so a 0.5 s tween started before a frame ends exactly on the 30th step.
/// On the last step the exact end value is written, then the completion callback runs, once.
/// </para>
/// <para>
/// Targets: every tween may belong to a scene object (transform tweens always do). A tween whose
/// object has been destroyed is dropped silently at its next step, without callbacks; an inactive
/// object's tweens keep running. <see cref="Cancel(SceneObject)"/> and <see cref="IsTweening"/> go by
/// that object. Tweens run in the order they were started, so a run is the same on every machine.
/// </para>
/// <para>
/// Cost: records are pooled and a step allocates nothing; callbacks are the caller's delegates, made
/// once when the tween is started. A callback that throws is logged and ends its tween.
/// </para>
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    // Absorbs the rounding of summed frame times so a duration of whole frames ends on its last frame.
    private const double TIME_EPSILON = 1e-6;

    private readonly World m_world;
    private readonly List<TweenRecord> m_records = new();
    private readonly Stack<TweenRecord> m_pool = new();
    private long m_lastId;

    internal TweenRunner(World world) => m_world = world;

    /// <summary>Tweens waiting or running (those on destroyed objects until their next step).</summary>
    public int Count
    {
        get
        {
            int count = 0;
            for (int i = 0; i < m_records.Count; i++)
            {
                if (m_records[i].Phase != TweenPhase.Over)
                {
                    count++;
                }
            }

            return count;
        }
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, reporting each value.</summary>
    public Tween Value(SceneObject? target, float from, float to, float duration, Action<float>? onUpdate)
        => Start(TweenKind.Float, target, null, onUpdate, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration);

    public Tween Value(SceneObject? target, Vector2 from, Vector2 to, float duration, Action<Vector2> onUpdate)
        => Start(TweenKind.Vector2, target, null, Required(onUpdate), new Vector4(from, 0f, 0f), new Vector4(to, 0f, 0f), duration);

    public Tween Value(SceneObject? target, Vector3 from, Vector3 to, float duration, Action<Vector3> onUpdate)
        => Start(TweenKind.Vector3, target, null, Required(onUpdate), new Vector4(from, 0f), new Vector4(to, 0f), duration);

    /// <summary>Tweens a colour channel by channel (alpha included), handing each colour to a setter.</summary>
    public Tween Value(SceneObject? target, Color from, Color to, float duration, Action<Color> onUpdate)
        => Start(TweenKind.Color, target, null, Required(onUpdate), from.ToVector4(), to.ToVector4(), duration);

    /// <summary>Waits <paramref name="duration"/> seconds; give it a completion callback.</summary>
    public Tween Timer(SceneObject? target, float duration)
        => Value(target, 0f, 1f, duration, null);

    /// <summary>Moves a transform's world position.</summary>
    public Tween Move(Transform transform, Vector3 to, float duration)
        => StartOn(TweenKind.Position, transform, new Vector4(to, 0f), duration);

    public Tween MoveLocal(Transform transform, Vector3 to, float duration)
        => StartOn(TweenKind.LocalPosition, transform, new Vector4(to, 0f), duration);

    /// <summary>Moves along the world x axis only; other tweens may drive the other axes meanwhile.</summary>
    public Tween MoveX(Transform transform, float to, float duration)
        => StartOn(TweenKind.PositionX, transform, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>Moves the world height only.</summary>
    public Tween MoveY(Transform transform, float to, float duration)
        => StartOn(TweenKind.PositionY, transform, new Vector4(to, 0f, 0f, 0f), duration);

    public Tween MoveZ(Transform transform, float to, float duration)
        => StartOn(TweenKind.PositionZ, transform, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>Moves the local height (local y) only.</summary>
    public Tween MoveLocalY(Transform transform, float to, float duration)
        => StartOn(TweenKind.LocalPositionY, transform, new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>Tweens the local scale.</summary>
    public Tween Scale(Transform transform, Vector3 to, float duration)
        => StartOn(TweenKind.LocalScale, transform, new Vector4(to, 0f), duration);

    /// <summary>Cancels the tween with this id, if it still runs; no completion callback.</summary>
    public void Cancel(long id)
    {
        for (int i = 0; i < m_records.Count; i++)
        {
            TweenRecord record = m_records[i];
            if (record.Id == id && record.Phase != TweenPhase.Over)
            {
                End(record);
                return;
            }
        }
    }

    /// <summary>Cancels every tween of <paramref name="target"/> (not of its children); no completion callbacks.</summary>
    public void Cancel(SceneObject target)
    {
        for (int i = 0; i < m_records.Count; i++)
        {
            TweenRecord record = m_records[i];
            if (record.Target == target && record.Phase != TweenPhase.Over)
            {
                End(record);
            }
        }
    }

    /// <summary>True while a tween of the live object <paramref name="target"/> waits or runs.</summary>
    public bool IsTweening(SceneObject target)
    {
        if (!target.IsAlive)
        {
            return false;
        }

        for (int i = 0; i < m_records.Count; i++)
        {
            TweenRecord record = m_records[i];
            if (record.Target == target && record.Phase != TweenPhase.Over)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Copies every tween that waits or runs into <paramref name="into"/> (its earlier contents are replaced).</summary>
    public void Save(TweenSnapshot into)
    {
        for (int i = 0; i < into.Records.Count; i++)
        {
            into.Records[i].Clear();
            m_pool.Push(into.Records[i]);
        }

        into.Records.Clear();
        for (int i = 0; i < m_records.Count; i++)
        {
            if (m_records[i].Phase != TweenPhase.Over)
            {
                TweenRecord copy = m_pool.Count > 0 ? m_pool.Pop() : new TweenRecord();
                copy.CopyFrom(m_records[i]);
                into.Records.Add(copy);
            }
        }

        into.LastId = m_lastId;
    }

    /// <summary>
    /// Between frames: drops every tween and puts back those <paramref name="from"/> holds, with their
    /// ids, progress and callbacks, so the frames that follow move them as after the save.
    /// </summary>
    public void Restore(TweenSnapshot from)
    {
        for (int i = 0; i < m_records.Count; i++)
        {
            m_records[i].Clear();
            m_pool.Push(m_records[i]);
        }

        m_records.Clear();
        for (int i = 0; i < from.Records.Count; i++)
        {
            TweenRecord record = m_pool.Count > 0 ? m_pool.Pop() : new TweenRecord();
            record.CopyFrom(from.Records[i]);
            m_records.Add(record);
        }

        m_lastId = from.LastId;
    }

    /// <summary>Advances every tween started before this step by <paramref name="deltaTime"/>.</summary>
    public void Step(float deltaTime)
    {
        int count = m_records.Count; // tweens started by callbacks move from the next step
        try
        {
            for (int i = 0; i < count; i++)
            {
                TweenRecord record = m_records[i];
                if (record.Phase == TweenPhase.Over)
                {
                    continue;
                }

                if (record.Target is not null && !record.Target.IsAlive)
                {
                    End(record);
                    continue;
                }

                try
                {
                    Advance(record, deltaTime);
                }
                catch (Exception e) when (!m_world.ThrowOnComponentError)
                {
                    End(record);
                    m_world.ReportHookFailure("Tween", record.Target, e);
                }
            }
        }
        finally
        {
            ReleaseEnded();
        }
    }

    internal static void End(TweenRecord record) => record.Phase = TweenPhase.Over;

    internal static float NonNegative(float seconds) => seconds > 0f ? seconds : 0f; // NaN too

    private static T Required<T>(T setter)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(setter);
        return setter;
    }

    private static void Advance(TweenRecord record, float deltaTime)
    {
        record.Elapsed += deltaTime;
        double active = record.Elapsed - record.Delay;
        if (active < -TIME_EPSILON)
        {
            return;
        }

        if (record.Phase == TweenPhase.Waiting)
        {
            record.Phase = TweenPhase.Running;
            TakeStartValue(record);
        }

        if (active >= record.Duration - TIME_EPSILON)
        {
            Write(record, record.To);
            End(record);
            record.OnComplete?.Invoke();
            return;
        }

        float eased = Easing.Evaluate(record.Ease, (float)(active / record.Duration));
        Write(record, record.From + (record.To - record.From) * eased);
    }

    private static void TakeStartValue(TweenRecord record)
    {
        Transform? transform = record.Transform;
        switch (record.Kind)
        {
            case TweenKind.Position:
                record.From = new Vector4(transform!.Position, 0f);
                break;
            case TweenKind.LocalPosition:
                record.From = new Vector4(transform!.LocalPosition, 0f);
                break;
            case TweenKind.PositionX:
                record.From.X = transform!.Position.X;
                break;
            case TweenKind.PositionY:
                record.From.X = transform!.Position.Y;
                break;
            case TweenKind.PositionZ:
                record.From.X = transform!.Position.Z;
                break;
            case TweenKind.LocalPositionY:
                record.From.X = transform!.LocalPosition.Y;
                break;
            case TweenKind.LocalScale:
                record.From = new Vector4(transform!.LocalScale, 0f);
                break;
        }
    }

    private static void Write(TweenRecord record, Vector4 value)
    {
        Transform? transform = record.Transform;
        switch (record.Kind)
        {
            case TweenKind.Float:
                ((Action<float>?)record.Setter)?.Invoke(value.X);
                break;
            case TweenKind.Vector2:
                ((Action<Vector2>)record.Setter!).Invoke(new Vector2(value.X, value.Y));
                break;
            case TweenKind.Vector3:
                ((Action<Vector3>)record.Setter!).Invoke(new Vector3(value.X, value.Y, value.Z));
                break;
            case TweenKind.Color:
                ((Action<Color>)record.Setter!).Invoke(new Color(value.X, value.Y, value.Z, value.W));
                break;
            case TweenKind.Position:
                transform!.Position = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenKind.LocalPosition:
                transform!.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenKind.PositionX:
                transform!.Position = transform.Position with { X = value.X };
                break;
            case TweenKind.PositionY:
                transform!.Position = transform.Position with { Y = value.X };
                break;
            case TweenKind.PositionZ:
                transform!.Position = transform.Position with { Z = value.X };
                break;
            case TweenKind.LocalPositionY:
                transform!.LocalPosition = transform.LocalPosition with { Y = value.X };
                break;
            case TweenKind.LocalScale:
                transform!.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
        }
    }

    private Tween StartOn(TweenKind kind, Transform transform, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Start(kind, transform.SceneObject, transform, null, default, to, duration);
    }

    private Tween Start(TweenKind kind, SceneObject? target, Transform? transform, Delegate? setter, Vector4 from, Vector4 to, float duration)
    {
        TweenRecord record = m_pool.Count > 0 ? m_pool.Pop() : new TweenRecord();
        record.Id = ++m_lastId;
        record.Kind = kind;
        record.Phase = TweenPhase.Waiting;
        record.Target = target;
        record.Transform = transform;
        record.Setter = setter;
        record.From = from;
        record.To = to;
        record.Duration = NonNegative(duration);
        m_records.Add(record);
        return new Tween(record);
    }

    // Keeps the survivors in start order and pools the rest.
    private void ReleaseEnded()
    {
        int kept = 0;
        for (int i = 0; i < m_records.Count; i++)
        {
            TweenRecord record = m_records[i];
            if (record.Phase == TweenPhase.Over)
            {
                record.Clear();
                m_pool.Push(record);
            }
            else
            {
                m_records[kept++] = record;
            }
        }

        m_records.RemoveRange(kept, m_records.Count - kept);
    }
}

/// <summary>The tweens of a runner at one moment (<see cref="TweenRunner.Save"/>); reusable, so saving again allocates nothing.</summary>
public sealed class TweenSnapshot
{
    internal List<TweenRecord> Records { get; } = new();

    internal long LastId { get; set; }

    /// <summary>Tweens held.</summary>
    public int Count => Records.Count;
}
