using System.Numerics;
using System.Runtime.CompilerServices;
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
    private readonly List<ObjectState> m_objectList = new();
    private readonly List<ComponentState> m_componentList = new();
    private readonly List<SceneObject> m_roots = new();
    private readonly List<SceneObject> m_strayRoots = new();
    private readonly TweenSnapshot m_tweens = new();
    private readonly PhysicsWorld.TriggerSnapshot m_pairs = new();
    private readonly BallManager? m_manager;
    private readonly GameFlowManager? m_flow;
    private readonly object? m_flowFields;
    private ObjectState[] m_objects = Array.Empty<ObjectState>();
    private ComponentState[] m_components = Array.Empty<ComponentState>();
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
    public int ObjectCount => m_objects.Length;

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

        snapshot.m_objects = snapshot.m_objectList.ToArray();
        snapshot.m_components = snapshot.m_componentList.ToArray();
        snapshot.m_objectList.Clear();
        snapshot.m_componentList.Clear();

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
        // parents first, then the poses again over whatever the enable hooks moved. Without a hook run
        // (nothing switched on or off) nothing moved since the first pass, so the second is skipped.
        ObjectState[] objects = m_objects;
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i].RestorePose();
        }

        bool hooksRan = false;
        for (int i = 0; i < objects.Length; i++)
        {
            SceneObject sceneObject = objects[i].Object;
            if (sceneObject.IsAlive && sceneObject.ActiveSelf != objects[i].Active)
            {
                sceneObject.SetActive(objects[i].Active);
                hooksRan = true;
            }
        }

        ComponentState[] components = m_components;
        for (int i = 0; i < components.Length; i++)
        {
            hooksRan |= components[i].Restore();
        }

        if (hooksRan)
        {
            for (int i = 0; i < objects.Length; i++)
            {
                objects[i].RestorePose();
            }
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
        m_objectList.Add(new ObjectState(sceneObject, t, sceneObject.ActiveSelf, t.LocalPosition, t.LocalRotation, t.LocalScale));
        IReadOnlyList<Component> components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i].IsAlive)
            {
                m_componentList.Add(new ComponentState(components[i]));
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

    private readonly record struct ObjectState(SceneObject Object, Transform Transform, bool Active, Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public void RestorePose() => Transform.RestoreLocalPose(Position, Rotation, Scale);
    }

    /// <summary>One component: its enabled flag, and what else of it can change during a shot.</summary>
    private sealed class ComponentState
    {
        private readonly Component m_component;
        private readonly Kind m_kind;
        private readonly bool m_enabled;
        private readonly bool m_trigger;
        private readonly Vector3 m_center;
        private readonly Vector3 m_size;
        private readonly float m_radius;
        private readonly Material? m_material;
        private readonly object? m_fields;
        private readonly Action<object, object>? m_copyFields;

        public ComponentState(Component component)
        {
            m_component = component;
            m_enabled = component.Enabled;
            switch (component)
            {
                case Collider collider:
                    m_kind = collider is BoxCollider ? Kind.Box : collider is SphereCollider ? Kind.Sphere : Kind.Collider;
                    m_trigger = collider.IsTrigger;
                    m_center = collider.center;
                    m_size = (collider as BoxCollider)?.size ?? default;
                    m_radius = (collider as SphereCollider)?.radius ?? 0f;
                    break;
                case Renderer renderer:
                    m_kind = Kind.Renderer;
                    m_material = renderer.material;
                    break;
            }

            if (component.GetType().Assembly == s_gameAssembly)
            {
                m_fields = ComponentFields.Detach(component);
                m_copyFields = ComponentFields.RestorerOf(component.GetType());
            }
        }

        private enum Kind
        {
            Other,
            Box,
            Sphere,
            Collider,
            Renderer,
        }

        /// <summary>Puts the component back; true when that switched it on or off (its hooks ran).</summary>
        public bool Restore()
        {
            Component component = m_component;
            if (!component.IsAlive)
            {
                return false;
            }

            bool switched = component.Enabled != m_enabled;
            if (switched)
            {
                component.Enabled = m_enabled;
            }

            // The kind was read at capture: a component's type never changes.
            switch (m_kind)
            {
                case Kind.Box:
                    Unsafe.As<BoxCollider>(component).size = m_size;
                    RestoreCollider(Unsafe.As<Collider>(component));
                    break;
                case Kind.Sphere:
                    Unsafe.As<SphereCollider>(component).radius = m_radius;
                    RestoreCollider(Unsafe.As<Collider>(component));
                    break;
                case Kind.Collider:
                    RestoreCollider(Unsafe.As<Collider>(component));
                    break;
                case Kind.Renderer:
                    Unsafe.As<Renderer>(component).material = m_material;
                    break;
            }

            if (m_fields is not null)
            {
                m_copyFields!(m_fields, component);
            }

            return switched;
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
