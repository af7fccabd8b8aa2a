using Spindrel.Engine.Physics;

namespace Spindrel.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order: <see cref="OnCreate"/> (once,
/// when the object is first active), <see cref="OnEnable"/> (each time it becomes active and enabled),
/// <see cref="OnFirstFrame"/> (once, before its first frame), then per fixed step
/// <see cref="OnFixedStep"/>, per frame <see cref="OnFrame"/> and after the frame's updates
/// <see cref="OnLateFrame"/>; <see cref="OnDisable"/> and <see cref="OnDestroy"/> at the end.
/// Only the per-step hooks a type overrides are scheduled, so an empty hook costs nothing.
/// </summary>
public abstract class Component
{
    private bool m_enabled = true;
    private SceneObject? m_sceneObject;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => m_sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    /// <summary>False from the moment the component or its object is destroyed.</summary>
    public bool IsAlive { get; internal set; } = true;

    public bool IsActiveAndEnabled => IsAlive && m_enabled && SceneObject.ActiveInHierarchy;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnableCalled { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>The pooled copy this component was built into, or none.</summary>
    internal PooledCopy? PoolCopy { get; set; }

    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }

            m_enabled = value;
            if (m_sceneObject is not null && IsAlive && Created && SceneObject.ActiveInHierarchy)
            {
                if (value)
                {
                    SceneObject.World.EnableComponent(this);
                }
                else
                {
                    SceneObject.World.DisableComponent(this);
                }
            }
        }
    }

    public string Tag => SceneObject.Tag;

    /// <summary>Sets the enabled flag without running hooks (a pooled copy being put back).</summary>
    internal void SetEnabledQuietly(bool enabled) => m_enabled = enabled;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    internal void Attach(SceneObject sceneObject) => m_sceneObject = sceneObject;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFixedStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }
}
