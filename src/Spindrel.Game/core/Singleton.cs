using Spindrel.Engine.Scene;

namespace Korvane.Singletons;

/// <summary>
/// Base of a manager of which at most one instance is live. A second instance destroys its own object
/// at creation. Liveness is the engine's: an instance destroyed earlier in the frame reads as absent.
/// </summary>
public abstract class Singleton<T> : Component
    where T : Singleton<T>
{
    private static T? s_instance;

    /// <summary>Raised when an instance registers.</summary>
    public static event Action? InstanceSet;

    public static T? s_Instance
    {
        get => s_instance;
        set => s_instance = value;
    }

    public static bool s_InstanceExists => s_instance is not null && s_instance.IsAlive;

    protected override void OnCreate()
    {
        if (s_InstanceExists)
        {
            World.Destroy(SceneObject);
            return;
        }

        s_instance = (T)this;
        InstanceSet?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
        {
            s_instance = null;
        }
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
