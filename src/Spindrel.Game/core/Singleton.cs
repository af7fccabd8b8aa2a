using Spindrel.Engine.Scene;

namespace Korvane.Singletons;

/// <summary>
/// Base of a manager of which at most one instance is live per world. A second instance destroys its own
/// object at creation. Liveness is the engine's: an instance destroyed earlier in the frame reads as absent.
/// The static members reach the world the calling thread runs (<see cref="World.Current"/>), so worlds on
/// different threads each have their own instance.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    /// <summary>Raised when an instance registers in the current world.</summary>
    public static event Action? InstanceSet
    {
        add => CurrentRegistration().InstanceSet += value;
        remove => CurrentRegistration().InstanceSet -= value;
    }

    public static T? s_Instance
    {
        get => World.Current?.State.Get<Registration>().Instance;
        set => CurrentRegistration().Instance = value;
    }

    public static bool s_InstanceExists => s_Instance is { IsAlive: true };

    protected override void OnCreate()
    {
        Registration registration = World.State.Get<Registration>();
        if (registration.Instance is { IsAlive: true })
        {
            World.Destroy(SceneObject);
            return;
        }

        registration.Instance = (T)this;
        registration.InstanceSet?.Invoke();
    }

    protected override void OnDestroy()
    {
        Registration registration = World.State.Get<Registration>();
        if (registration.Instance == this)
        {
            registration.Instance = null;
        }
    }

    private static Registration CurrentRegistration()
        => (World.Current ?? throw new InvalidOperationException($"No world runs on this thread to hold {typeof(T).Name}.")).State.Get<Registration>();

    // One per manager type per world.
    private sealed class Registration
    {
        public T? Instance;
        public Action? InstanceSet;
    }
}

/// <summary>A singleton whose object survives scene loads.</summary>
public abstract class PersistentSingleton<T> : Singleton<T>
    where T : Singleton<T>
{
    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.SurviveSceneLoads();
    }
}
