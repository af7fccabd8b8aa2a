using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;

namespace Spindrel.Game.Levels;

/// <summary>
/// A loaded level at one moment between frames, to rewind it there as often as wanted: every object of
/// the level's scene (pose, active flag, components' enabled flags, collider shapes and trigger flags,
/// materials, and the fields of the game's own components: balls, pickups, walls, tiles, attractors,
/// the ball manager, the runner), the links, the game state, the player's coins, the tweens, the
/// trigger pairs and the world's clock and random streams. After <see cref="Restore"/> the frames that
/// follow run exactly as those that followed <see cref="Capture"/>, on a level that was built once.
/// Restoring allocates nothing once a first rewind has made the objects it needs.
/// </summary>
public sealed class LevelSnapshot
{
    private static readonly System.Reflection.Assembly s_gameAssembly = typeof(BallManager).Assembly;

    private readonly World m_world;
    private readonly List<ObjectState> m_objects = new();
    private readonly List<ComponentState> m_components = new();
    private readonly List<SceneObject> m_roots = new();
    private readonly List<SceneObject> m_strayRoots = new();
    private readonly TweenSnapshot m_tweens = new();
    private readonly PhysicsWorld.TriggerSnapshot m_pairs = new();
    private readonly BallManager? m_manager;
    private readonly GameFlowManager? m_flow;
    private readonly object? m_flowFields;
    private ClockState m_clock;
    private int m_struts;
    private int m_coins;
    private int m_coinsThisLevel;

    private LevelSnapshot(World world)
    {
        m_world = world;
        m_manager = BallManager.s_InstanceExists ? BallManager.s_Instance : null;
        m_flow = GameFlowManager.s_InstanceExists ? GameFlowManager.s_Instance : null;
        m_flowFields = m_flow is null ? null : ComponentFields.Detach(m_flow);
    }

    /// <summary>Objects whose state is held.</summary>
    public int ObjectCount => m_objects.Count;

    /// <summary>Takes the active scene of <paramref name="world"/> as it is now; call between frames.</summary>
    public static LevelSnapshot Capture(World world)
    {
        if (world.InFrame)
        {
            throw new InvalidOperationException("A level is captured between frames only.");
        }

        world.MakeCurrent();
        var snapshot = new LevelSnapshot(world);
        IReadOnlyList<SceneObject> roots = world.Scenes.ActiveScene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            snapshot.m_roots.Add(roots[i]);
            snapshot.Walk(roots[i]);
        }

        snapshot.m_clock = world.SaveClock();
        world.Tweens.Save(snapshot.m_tweens);
        world.Physics.SaveTriggerPairs(snapshot.m_pairs);
        snapshot.m_struts = snapshot.m_manager?.m_struts.Count ?? 0;
        if (PlayerDataManager.s_InstanceExists)
        {
            snapshot.m_coins = PlayerDataManager.s_Instance!.coins;
            snapshot.m_coinsThisLevel = PlayerDataManager.s_Instance.coinsCollectedThisLevel;
        }

        return snapshot;
    }

    /// <summary>Puts the level back as it was captured; call between frames.</summary>
    public void Restore()
    {
        World world = m_world;
        if (world.InFrame)
        {
            throw new InvalidOperationException("A level is restored between frames only.");
        }

        world.MakeCurrent();
        // Links made since go first: their rods are put away, not left in the scene.
        m_manager?.RewindStruts(m_struts);
        RemoveStrayRoots();

        // Poses before activation (a ball's enable drops it onto the floor under it), active flags
        // parents first, then the poses again over whatever the enable hooks moved.
        for (int i = 0; i < m_objects.Count; i++)
        {
            m_objects[i].RestorePose();
        }

        for (int i = 0; i < m_objects.Count; i++)
        {
            ObjectState state = m_objects[i];
            if (state.Object.IsAlive && state.Object.ActiveSelf != state.Active)
            {
                state.Object.SetActive(state.Active);
            }
        }

        for (int i = 0; i < m_components.Count; i++)
        {
            m_components[i].Restore();
        }

        for (int i = 0; i < m_objects.Count; i++)
        {
            m_objects[i].RestorePose();
        }

        if (m_flow is not null && m_flowFields is not null && m_flow.IsAlive)
        {
            ComponentFields.Copy(m_flowFields, m_flow);
        }

        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager.s_Instance!.coins = m_coins;
            PlayerDataManager.s_Instance.coinsCollectedThisLevel = m_coinsThisLevel;
        }

        world.Tweens.Restore(m_tweens);
        world.Physics.RestoreTriggerPairs(m_pairs);
        world.RestoreClock(m_clock);
    }

    private void Walk(SceneObject sceneObject)
    {
        Transform t = sceneObject.Transform;
        m_objects.Add(new ObjectState(sceneObject, sceneObject.ActiveSelf, t.LocalPosition, t.LocalRotation, t.LocalScale));
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].IsAlive)
            {
                m_components.Add(new ComponentState(components[i]));
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i).SceneObject);
        }
    }

    /// <summary>Objects made at the scene's root since the capture (effects) are removed.</summary>
    private void RemoveStrayRoots()
    {
        IReadOnlyList<SceneObject> roots = m_world.Scenes.ActiveScene.Roots;
        if (roots.Count == m_roots.Count)
        {
            return; // nothing new; roots only ever leave by being destroyed
        }

        m_strayRoots.Clear();
        for (int i = 0; i < roots.Count; i++)
        {
            if (!m_roots.Contains(roots[i]))
            {
                m_strayRoots.Add(roots[i]);
            }
        }

        for (int i = 0; i < m_strayRoots.Count; i++)
        {
            m_world.Destroy(m_strayRoots[i]);
        }
    }

    private readonly record struct ObjectState(SceneObject Object, bool Active, Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public void RestorePose() => Object.Transform.RestoreLocalPose(Position, Rotation, Scale);
    }

    /// <summary>One component: its enabled flag, and what else of it can change during a shot.</summary>
    private sealed class ComponentState
    {
        private readonly Component m_component;
        private readonly bool m_enabled;
        private readonly bool m_trigger;
        private readonly Vector3 m_center;
        private readonly Vector3 m_size;
        private readonly float m_radius;
        private readonly Material? m_material;
        private readonly object? m_fields;

        public ComponentState(Component component)
        {
            m_component = component;
            m_enabled = component.Enabled;
            switch (component)
            {
                case Collider collider:
                    m_trigger = collider.IsTrigger;
                    m_center = collider.center;
                    m_size = (collider as BoxCollider)?.size ?? default;
                    m_radius = (collider as SphereCollider)?.radius ?? 0f;
                    break;
                case Renderer renderer:
                    m_material = renderer.material;
                    break;
            }

            if (component.GetType().Assembly == s_gameAssembly)
            {
                m_fields = ComponentFields.Detach(component);
            }
        }

        public void Restore()
        {
            Component component = m_component;
            if (!component.IsAlive)
            {
                return;
            }

            if (component.Enabled != m_enabled)
            {
                component.Enabled = m_enabled;
            }

            switch (component)
            {
                case BoxCollider box:
                    box.size = m_size;
                    RestoreCollider(box);
                    break;
                case SphereCollider sphere:
                    sphere.radius = m_radius;
                    RestoreCollider(sphere);
                    break;
                case Collider collider:
                    RestoreCollider(collider);
                    break;
                case Renderer renderer:
                    renderer.material = m_material;
                    break;
            }

            if (m_fields is not null)
            {
                ComponentFields.Copy(m_fields, component);
            }
        }

        private void RestoreCollider(Collider collider)
        {
            collider.center = m_center;
            if (collider.IsTrigger != m_trigger)
            {
                collider.IsTrigger = m_trigger;
            }
        }
    }
}
