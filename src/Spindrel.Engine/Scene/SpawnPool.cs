using System.Numerics;

namespace Spindrel.Engine.Scene;

/// <summary>
/// The world's parked copies of templates (<see cref="World.Pool"/>), so effects spawned during play
/// reuse earlier copies instead of allocating new ones.
/// <para>
/// <see cref="World.Spawn(Prefab, Vector3, Quaternion, Transform?)"/> takes a parked copy of the template
/// or builds one. When a spawned copy is destroyed it reads as destroyed at once, like any object, and at
/// the end of the frame it is switched off (its components get <c>OnDisable</c>, not <c>OnDestroy</c>),
/// its tweens are cancelled and it is parked, outside every scene. A part of a live copy that is destroyed
/// is switched off and detached the same way and comes back with the copy.
/// </para>
/// <para>
/// Taking a copy again puts back what its template built: every object's parent, sibling place, active
/// flag and local pose, every component's enabled flag, and drops components and objects added to it
/// since. Its components then go through their whole life again (<c>OnCreate</c>, <c>OnEnable</c>,
/// <c>OnFirstFrame</c>) in the order a fresh copy's would, so a component that sets up its running
/// state in <c>OnCreate</c> behaves exactly as in a fresh copy, random draws included. Names, tags and
/// layers are not put back.
/// </para>
/// </summary>
public sealed class SpawnPool
{
    /// <summary>Parked copies kept per template; a copy destroyed beyond this is torn down for good.</summary>
    public const int MAX_PARKED_PER_TEMPLATE = 32;

    private readonly World m_world;
    private readonly Dictionary<Prefab, Stack<PooledCopy>> m_parked = new();

    internal SpawnPool(World world) => m_world = world;

    /// <summary>Parked copies of <paramref name="prefab"/> ready to be taken.</summary>
    public int ParkedCount(Prefab prefab) => m_parked.TryGetValue(prefab, out Stack<PooledCopy>? stack) ? stack.Count : 0;

    /// <summary>
    /// Builds parked copies of <paramref name="prefab"/> until <paramref name="count"/> are ready (at a
    /// load, so play never builds one). Building runs no component hook and draws nothing at random.
    /// </summary>
    public void Reserve(Prefab prefab, int count)
    {
        Stack<PooledCopy> stack = StackOf(prefab);
        count = Math.Min(count, MAX_PARKED_PER_TEMPLATE);
        while (stack.Count < count)
        {
            stack.Push(Build(prefab));
        }
    }

    /// <summary>Forgets every parked copy.</summary>
    public void Clear() => m_parked.Clear();

    internal PooledCopy Take(Prefab prefab)
    {
        PooledCopy copy = StackOf(prefab).TryPop(out PooledCopy? parked) ? parked : Build(prefab);
        copy.Restore();
        return copy;
    }

    /// <summary>Whether a destroyed copy may be parked: it is whole and its template has room.</summary>
    internal bool HasRoomFor(PooledCopy copy) => !copy.Broken && ParkedCount(copy.Prefab) < MAX_PARKED_PER_TEMPLATE;

    /// <summary>Keeps a switched-off copy for the next spawn of its template.</summary>
    internal void Park(PooledCopy copy) => StackOf(copy.Prefab).Push(copy);

    private Stack<PooledCopy> StackOf(Prefab prefab)
    {
        if (!m_parked.TryGetValue(prefab, out Stack<PooledCopy>? stack))
        {
            stack = new Stack<PooledCopy>();
            m_parked[prefab] = stack;
        }

        return stack;
    }

    private PooledCopy Build(Prefab prefab)
    {
        // Built inactive and outside every scene: no hook runs until the copy is taken and switched on.
        SceneObject root = m_world.BuildDetached(prefab);
        var copy = new PooledCopy(prefab, root);
        copy.MarkParked();
        return copy;
    }
}

/// <summary>One pooled copy of a template and what its template built, to put back when it is taken again.</summary>
internal sealed class PooledCopy
{
    private readonly SceneObject[] m_objects;
    private readonly Transform?[] m_parents;
    private readonly int[] m_siblingIndices;
    private readonly bool[] m_active;
    private readonly Vector3[] m_positions;
    private readonly Quaternion[] m_rotations;
    private readonly Vector3[] m_scales;
    private readonly Component[] m_components;
    private readonly bool[] m_enabled;

    public PooledCopy(Prefab prefab, SceneObject root)
    {
        Prefab = prefab;
        Root = root;
        var objects = new List<SceneObject>();
        var components = new List<Component>();
        Collect(root, objects, components);
        m_objects = objects.ToArray();
        m_parents = new Transform?[m_objects.Length];
        m_siblingIndices = new int[m_objects.Length];
        m_active = new bool[m_objects.Length];
        m_positions = new Vector3[m_objects.Length];
        m_rotations = new Quaternion[m_objects.Length];
        m_scales = new Vector3[m_objects.Length];
        for (int i = 0; i < m_objects.Length; i++)
        {
            SceneObject o = m_objects[i];
            o.PoolCopy = this;
            Transform t = o.Transform;
            m_parents[i] = i == 0 ? null : t.Parent;
            m_siblingIndices[i] = i == 0 ? 0 : t.SiblingIndex;
            m_active[i] = i == 0 ? prefab.ActiveOnCreate : o.ActiveSelf;
            m_positions[i] = t.LocalPosition;
            m_rotations[i] = t.LocalRotation;
            m_scales[i] = t.LocalScale;
        }

        m_components = components.ToArray();
        m_enabled = new bool[m_components.Length];
        for (int i = 0; i < m_components.Length; i++)
        {
            m_components[i].PoolCopy = this;
            m_enabled[i] = m_components[i].Enabled;
        }
    }

    public Prefab Prefab { get; }

    public SceneObject Root { get; }

    /// <summary>Set when one of its own components was removed for good: it cannot be put back.</summary>
    public bool Broken { get; set; }

    /// <summary>The copy's objects in the order the template built them (the root first).</summary>
    public ReadOnlySpan<SceneObject> Objects => m_objects;

    /// <summary>Marks every part as destroyed (a parked copy reads as absent everywhere).</summary>
    public void MarkParked()
    {
        for (int i = 0; i < m_objects.Length; i++)
        {
            m_objects[i].IsAlive = false;
            m_objects[i].ActiveInHierarchy = false;
        }

        for (int i = 0; i < m_components.Length; i++)
        {
            m_components[i].IsAlive = false;
        }
    }

    /// <summary>Puts back the template's structure, poses and flags; the root stays inactive and outside every scene.</summary>
    public void Restore()
    {
        for (int i = 0; i < m_objects.Length; i++)
        {
            SceneObject o = m_objects[i];
            o.IsAlive = true;
            o.ActiveInHierarchy = false;
            o.SetActiveSelfQuietly(i != 0 && m_active[i]);
            Transform? parent = m_parents[i];
            if (parent is not null && o.Transform.Parent != parent)
            {
                parent.AttachChildQuietly(o.Transform, m_siblingIndices[i]);
            }

            o.Transform.SetLocalPoseQuietly(m_positions[i], m_rotations[i], m_scales[i]);
        }

        for (int i = 0; i < m_components.Length; i++)
        {
            Component c = m_components[i];
            c.IsAlive = true;
            c.SetEnabledQuietly(m_enabled[i]);
            c.Created = false;
            c.Started = false;
            c.EnableCalled = false;
            c.StartQueued = false;
        }
    }

    /// <summary>Whether the root is switched on when the copy is taken.</summary>
    public bool RootActive => m_active[0];

    private static void Collect(SceneObject o, List<SceneObject> objects, List<Component> components)
    {
        objects.Add(o);
        IReadOnlyList<Component> own = o.Components;
        for (int i = 0; i < own.Count; i++)
        {
            components.Add(own[i]);
        }

        for (int i = 0; i < o.Transform.ChildCount; i++)
        {
            Collect(o.Transform.GetChild(i).SceneObject, objects, components);
        }
    }
}
