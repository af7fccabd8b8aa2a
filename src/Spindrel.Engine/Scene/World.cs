using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Input;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Services;
using Spindrel.Engine.Timing;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

namespace Spindrel.Engine.Scene;

/// <summary>A system stepped once per frame after the per-frame calls (tweens, particles).</summary>
public interface IFrameSystem
{
    void Step(float deltaTime);
}

/// <summary>
/// The running game: scene objects, their components, the loop's phases, physics, time, randomness and
/// services. One frame is: starts, zero or more fixed steps (component fixed steps, then physics and
/// triggers), starts again, early frame systems (input), per-frame calls, frame systems (tweens,
/// music), starts again, after-frame calls, deferred destruction, then scene loads. Iteration is in
/// creation order, so every run is the same.
/// <para>The current world of a thread is the one it made last or ran last (<see cref="Current"/>); game
/// code reaches its managers through it, so each thread's world is its own.</para>
/// </summary>
public sealed class World
{
    [ThreadStatic]
    private static World? t_current;

    /// <summary>Caps fixed steps per frame so a slow frame cannot spiral.</summary>
    public const int MAX_FIXED_STEPS_PER_FRAME = 3;

    // The picture's random stream starts from the same seed, spread to a different state.
    private const int COSMETIC_SEED_MIX = 0x6A09E667;

    private static readonly Dictionary<Type, Hooks> s_hooksByType = new();
    private static readonly Predicate<Component> s_isDead = c => !c.IsAlive;

    private readonly List<Component> m_fixedStep = new();
    private readonly List<Component> m_frame = new();
    private readonly List<Component> m_lateFrame = new();
    private List<Component> m_startQueue = new();
    private List<Component> m_startQueueSpare = new();
    private readonly List<SceneObject> m_destroyQueue = new();
    private readonly List<Component> m_componentDestroyQueue = new();
    private readonly List<IFrameSystem> m_frameSystems = new();
    private readonly List<SceneObject> m_deferredActivations = new();
    private readonly List<IFrameSystem> m_earlyFrameSystems = new();
    private int m_tickAccumulator;
    private int m_deferActivation;
    private bool m_inFrame;

    // Set when anything is marked dead, so frames without deaths skip sweeping the hook lists.
    private bool m_deathsPending;

    public World(int seed = 0)
    {
        t_current = this;
        Random = new GameRandom(seed);
        CosmeticRandom = new GameRandom(unchecked(seed ^ COSMETIC_SEED_MIX));
        Scenes = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        Tweens = new TweenRunner(this);
        AddFrameSystem(Tweens);
        Rendering = new RenderWorld();
        Interface = new UiSystem(this);
        Input = new TouchInput(this);
        Audio = new AudioSystem(this);
        Pool = new SpawnPool(this);
        AddEarlyFrameSystem(Input);
        AddFrameSystem(Audio);
    }

    [Flags]
    private enum Hooks
    {
        None = 0,
        FixedStep = 1,
        Frame = 2,
        LateFrame = 4,
    }

    /// <summary>The world this thread made, ran or made current last: the one its static manager access resolves to.</summary>
    public static World? Current => t_current;

    /// <summary>Makes this the calling thread's <see cref="Current"/> world, for work done on it between frames.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>What this world's game code keeps behind static members.</summary>
    public WorldState State { get; } = new();

    public GameTime Time { get; } = new();

    /// <summary>The randomness of what decides the play (board pieces, balls).</summary>
    public GameRandom Random { get; }

    /// <summary>
    /// The randomness of what only the picture shows and the speakers play (particles, camera shake,
    /// sound variation). It is apart from <see cref="Random"/> so that a world that skips the picture
    /// (<see cref="SimulationOnly"/>) makes exactly the play's draws of a world that shows it.
    /// </summary>
    public GameRandom CosmeticRandom { get; }

    /// <summary>
    /// When set, components skip the work only the picture and the sound need (effects, particles,
    /// trails, aim drawing, camera shake, rolling looks), and keep everything that decides the play:
    /// a simulated shot is judged exactly as in a world that shows it, only sooner.
    /// </summary>
    public bool SimulationOnly { get; set; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>What there is to draw: cameras, renderers and the screen size the host reports.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>The interface canvases and their event system.</summary>
    public UiSystem Interface { get; }

    /// <summary>Fingers and keyboard actions, fed by the host once per drawn frame.</summary>
    public TouchInput Input { get; }

    /// <summary>The audio mixer and the music player.</summary>
    public AudioSystem Audio { get; }

    public EngineServices Services { get; } = new();

    /// <summary>Parked copies of templates that <see cref="Spawn(Prefab, Vector3, Quaternion, Transform?)"/> reuses.</summary>
    public SpawnPool Pool { get; }

    /// <summary>The tweens, stepped as the first frame system.</summary>
    public TweenRunner Tweens { get; }

    /// <summary>When set, an exception in a component hook is rethrown (tests); otherwise it is logged and the game goes on.</summary>
    public bool ThrowOnComponentError { get; set; }

    /// <summary>True while a frame runs; structural changes made then are committed at the frame's defined points.</summary>
    public bool InFrame => m_inFrame;

    public void AddFrameSystem(IFrameSystem system) => m_frameSystems.Add(system);

    /// <summary>Adds a system stepped once per frame just before the per-frame calls (input).</summary>
    public void AddEarlyFrameSystem(IFrameSystem system) => m_earlyFrameSystems.Add(system);

    /// <summary>Creates an object, active by default, under <paramref name="parent"/> or as a root of the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var sceneObject = new SceneObject(this, name, active);
        if (parent is null)
        {
            sceneObject.Scene = Scenes.ActiveScene;
            Scenes.ActiveScene.AddRoot(sceneObject);
        }
        else
        {
            sceneObject.Transform.SetParent(parent, worldPositionStays: false);
        }

        RefreshActivation(sceneObject);
        return sceneObject;
    }

    /// <summary>
    /// Runs <paramref name="build"/> with activation held back, then activates what it created, so that
    /// every creation hook sees the fully built tree (as when a scene is loaded).
    /// </summary>
    public void Build(Action build)
    {
        m_deferActivation++;
        try
        {
            build();
        }
        finally
        {
            m_deferActivation--;
        }

        CommitDeferredActivations();
    }

    /// <summary>
    /// Creates a copy of a template at a world position and rotation, optionally under a parent, then
    /// activates it. Its local scale stays the template's, so it grows with a scaled parent.
    /// </summary>
    public SceneObject Instantiate(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => InstantiateCore(prefab, parent, placeInWorld: true, position, rotation);

    /// <summary>Creates a copy of a template placed by its own local values under <paramref name="parent"/> (or as a root).</summary>
    public SceneObject Instantiate(Prefab prefab, Transform? parent = null)
        => InstantiateCore(prefab, parent, placeInWorld: false, Vector3.Zero, Quaternion.Identity);

    /// <summary>
    /// As <see cref="Instantiate(Prefab, Vector3, Quaternion, Transform?)"/>, but the copy may be a parked
    /// earlier one, and destroying it parks it for the next spawn (<see cref="SpawnPool"/>).
    /// </summary>
    public SceneObject Spawn(Prefab prefab, Vector3 position, Quaternion rotation, Transform? parent = null)
        => SpawnCore(prefab, parent, placeInWorld: true, position, rotation);

    /// <summary>As <see cref="Instantiate(Prefab, Transform?)"/>, from the pool (<see cref="SpawnPool"/>).</summary>
    public SceneObject Spawn(Prefab prefab, Transform? parent = null)
        => SpawnCore(prefab, parent, placeInWorld: false, Vector3.Zero, Quaternion.Identity);

    /// <summary>Destroys an object and its descendants: absent at once, removed at the end of the frame.</summary>
    public void Destroy(SceneObject? sceneObject)
    {
        if (sceneObject is null || !sceneObject.IsAlive)
        {
            return;
        }

        MarkDead(sceneObject);
        m_destroyQueue.Add(sceneObject);
        if (!m_inFrame && m_deferActivation == 0)
        {
            ProcessDestroyQueue();
        }
    }

    /// <summary>Destroys one component: absent at once, removed at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component is null || !component.IsAlive)
        {
            return;
        }

        component.IsAlive = false;
        m_deathsPending = true;
        m_componentDestroyQueue.Add(component);
        if (!m_inFrame && m_deferActivation == 0)
        {
            ProcessDestroyQueue();
        }
    }

    /// <summary>Runs one logical frame of <see cref="GameTime.FRAME_DELTA"/>.</summary>
    public void RunFrame()
    {
        t_current = this;
        m_inFrame = true;
        try
        {
            Time.BeginFrame();
            FlushStarts();
            m_tickAccumulator += GameTime.TICKS_PER_FRAME;
            int steps = 0;
            while (m_tickAccumulator >= GameTime.TICKS_PER_FIXED_STEP && steps < MAX_FIXED_STEPS_PER_FRAME)
            {
                m_tickAccumulator -= GameTime.TICKS_PER_FIXED_STEP;
                steps++;
                RunFixedStep();
            }

            FlushStarts();
            for (int i = 0; i < m_earlyFrameSystems.Count; i++)
            {
                m_earlyFrameSystems[i].Step(Time.DeltaTime);
            }

            Dispatch(m_frame, Hooks.Frame);
            for (int i = 0; i < m_frameSystems.Count; i++)
            {
                m_frameSystems[i].Step(Time.DeltaTime);
            }

            FlushStarts(); // components added by the frame calls or tweens join the after-frame calls
            Dispatch(m_lateFrame, Hooks.LateFrame);
            ProcessDestroyQueue();
        }
        finally
        {
            m_inFrame = false;
        }

        Scenes.EndOfFrame();
        ProcessDestroyQueue();
    }

    /// <summary>The clock (frame and step counters, the step accumulator) and both random streams.</summary>
    public ClockState SaveClock() => new(Time.Save(), m_tickAccumulator, Random.Save(), CosmeticRandom.Save());

    /// <summary>
    /// Puts back what <see cref="SaveClock"/> took, between frames: the frames that follow interleave
    /// their fixed steps and draw their random values as those that followed the save did.
    /// </summary>
    public void RestoreClock(in ClockState state)
    {
        if (m_inFrame)
        {
            throw new InvalidOperationException("The clock is put back between frames only.");
        }

        Time.Restore(state.Time);
        m_tickAccumulator = state.TickAccumulator;
        Random.Restore(state.Random);
        CosmeticRandom.Restore(state.CosmeticRandom);
    }

    /// <summary>Runs <paramref name="count"/> logical frames.</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    /// <summary>
    /// Destroys every object of every scene at once, persistent ones included, running their hooks. Ends
    /// a run cleanly, and lets a new world start with no manager registered.
    /// </summary>
    public void Shutdown()
    {
        t_current = this;
        Scene[] scenes = { Scenes.ActiveScene, Scenes.PersistentScene };
        foreach (Scene scene in scenes)
        {
            for (int i = scene.Roots.Count - 1; i >= 0; i--)
            {
                SceneObject root = scene.Roots[i];
                if (root.IsAlive)
                {
                    MarkDead(root);
                }

                TearDown(root, forGood: true);
            }
        }

        ProcessDestroyQueue();
        Pool.Clear();
    }

    internal void OnComponentAdded(Component component)
    {
        if (component.SceneObject.ActiveInHierarchy)
        {
            CreateComponent(component);
            if (component.IsAlive && component.Enabled && component.SceneObject.ActiveInHierarchy)
            {
                EnableComponent(component);
            }
        }
    }

    internal void EnableComponent(Component component)
    {
        component.EnableCalled = true;
        Invoke(component, static c => c.OnEnable());
        if (!component.Started && !component.StartQueued && component.IsAlive)
        {
            component.StartQueued = true;
            m_startQueue.Add(component);
        }
    }

    internal void DisableComponent(Component component)
    {
        if (!component.EnableCalled)
        {
            return;
        }

        component.EnableCalled = false;
        Invoke(component, static c => c.OnDisable());
    }

    /// <summary>Brings an object's (and its subtree's) active-in-hierarchy state up to date, running hooks.</summary>
    internal void RefreshActivation(SceneObject sceneObject)
    {
        if (!sceneObject.IsAlive)
        {
            return;
        }

        if (m_deferActivation > 0)
        {
            // Also objects put under existing parents and activation switches: none may be lost.
            m_deferredActivations.Add(sceneObject);
            return;
        }

        Transform? parent = sceneObject.Transform.Parent;
        bool shouldBeActive = sceneObject.ActiveSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (shouldBeActive == sceneObject.ActiveInHierarchy)
        {
            if (shouldBeActive)
            {
                // A reparented subtree may hold children whose state lags behind.
                for (int i = 0; i < sceneObject.Transform.ChildCount; i++)
                {
                    RefreshActivation(sceneObject.Transform.GetChild(i).SceneObject);
                }
            }

            return;
        }

        sceneObject.ActiveInHierarchy = shouldBeActive;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (!component.IsAlive)
            {
                continue;
            }

            if (shouldBeActive)
            {
                if (!component.Created)
                {
                    CreateComponent(component);
                }

                if (component.IsAlive && component.Enabled && sceneObject.ActiveInHierarchy && !component.EnableCalled)
                {
                    EnableComponent(component);
                }
            }
            else
            {
                DisableComponent(component);
            }

            if (!sceneObject.IsAlive)
            {
                return;
            }
        }

        for (int i = 0; i < sceneObject.Transform.ChildCount; i++)
        {
            RefreshActivation(sceneObject.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>Destroys at once (scene unloads): hooks run now rather than at the end of the frame.</summary>
    internal void DestroyImmediate(SceneObject sceneObject)
    {
        if (sceneObject.IsAlive)
        {
            MarkDead(sceneObject);
        }

        TearDown(sceneObject);
    }

    /// <summary>
    /// A scene that is loaded starts its fixed steps where a fresh world's first scene does (no ticks
    /// carried over), so how its steps interleave with its frames never depends on how long the scenes
    /// before it ran. Less than a step of time is dropped, between scenes, where nothing plays.
    /// </summary>
    internal void RestartFixedStepPhase() => m_tickAccumulator = 0;

    internal void ProcessDestroyQueue()
    {
        for (int i = 0; i < m_componentDestroyQueue.Count; i++)
        {
            Component component = m_componentDestroyQueue[i];
            if (component.PoolCopy is { } copy)
            {
                copy.Broken = true;
            }

            DisableComponent(component);
            if (component.Created)
            {
                Invoke(component, static c => c.OnDestroy());
            }

            component.SceneObject.RemoveComponentEntry(component);
        }

        m_componentDestroyQueue.Clear();

        for (int i = 0; i < m_destroyQueue.Count; i++)
        {
            TearDown(m_destroyQueue[i]);
        }

        m_destroyQueue.Clear();

        if (m_deathsPending)
        {
            m_deathsPending = false;
            m_fixedStep.RemoveAll(s_isDead);
            m_frame.RemoveAll(s_isDead);
            m_lateFrame.RemoveAll(s_isDead);
        }
    }

    private static Hooks HooksOf(Type type)
    {
        lock (s_hooksByType)
        {
            if (s_hooksByType.TryGetValue(type, out Hooks hooks))
            {
                return hooks;
            }

            hooks = Hooks.None;
            if (Overrides(type, nameof(Component.OnFixedStep)))
            {
                hooks |= Hooks.FixedStep;
            }

            if (Overrides(type, nameof(Component.OnFrame)))
            {
                hooks |= Hooks.Frame;
            }

            if (Overrides(type, nameof(Component.OnLateFrame)))
            {
                hooks |= Hooks.LateFrame;
            }

            s_hooksByType[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }

    private void MarkDead(SceneObject sceneObject)
    {
        m_deathsPending = true;
        sceneObject.IsAlive = false;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].IsAlive = false;
        }

        for (int i = 0; i < sceneObject.Transform.ChildCount; i++)
        {
            MarkDead(sceneObject.Transform.GetChild(i).SceneObject);
        }
    }

    private void CreateComponent(Component component)
    {
        component.Created = true;
        Hooks hooks = HooksOf(component.GetType());
        if ((hooks & Hooks.FixedStep) != 0)
        {
            m_fixedStep.Add(component);
        }

        if ((hooks & Hooks.Frame) != 0)
        {
            m_frame.Add(component);
        }

        if ((hooks & Hooks.LateFrame) != 0)
        {
            m_lateFrame.Add(component);
        }

        Invoke(component, static c => c.OnCreate());
    }

    /// <summary>Builds a copy of a template, inactive and outside every scene, running no hook (for the pool).</summary>
    internal SceneObject BuildDetached(Prefab prefab)
    {
        var root = new SceneObject(this, prefab.Name, active: false);
        m_deferActivation++;
        try
        {
            prefab.Build(root);
        }
        finally
        {
            m_deferActivation--;
        }

        CommitDeferredActivations();
        return root;
    }

    private void TearDown(SceneObject sceneObject, bool forGood = false)
    {
        if (sceneObject.Scene is null && sceneObject.Transform.Parent is null)
        {
            return; // already torn down
        }

        if (!forGood && sceneObject.PoolCopy is { } copy)
        {
            if (copy.Root == sceneObject && !Pool.HasRoomFor(copy))
            {
                TearDownForGood(sceneObject);
                return;
            }

            SwitchOff(sceneObject, copy);
            if (sceneObject.Transform.Parent is null)
            {
                sceneObject.Scene?.RemoveRoot(sceneObject);
            }
            else
            {
                sceneObject.Transform.DetachFromParentForDestruction();
            }

            sceneObject.MoveToScene(null);
            if (copy.Root == sceneObject)
            {
                Pool.Park(copy);
            }

            return;
        }

        TearDownForGood(sceneObject, forGood);
    }

    /// <summary>Runs the last hooks of an object and its subtree and takes them out of their scene.</summary>
    private void TearDownForGood(SceneObject sceneObject, bool forGood = true)
    {
        bool wasActive = sceneObject.ActiveInHierarchy;
        sceneObject.ActiveInHierarchy = false;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component component = components[i];
            if (wasActive)
            {
                DisableComponent(component);
            }

            if (component.Created)
            {
                Invoke(component, static c => c.OnDestroy());
            }
        }

        for (int i = sceneObject.Transform.ChildCount - 1; i >= 0; i--)
        {
            TearDown(sceneObject.Transform.GetChild(i).SceneObject, forGood);
        }

        if (sceneObject.Transform.Parent is null)
        {
            sceneObject.Scene?.RemoveRoot(sceneObject);
        }
        else
        {
            sceneObject.Transform.DetachFromParentForDestruction();
        }

        sceneObject.Scene = null;
    }

    /// <summary>
    /// Switches off a destroyed part of a pooled copy, keeping its own components and objects: they get
    /// <c>OnDisable</c> but not <c>OnDestroy</c>, and their tweens end. What was added to it since it was
    /// taken is torn down for good.
    /// </summary>
    private void SwitchOff(SceneObject sceneObject, PooledCopy copy)
    {
        bool wasActive = sceneObject.ActiveInHierarchy;
        sceneObject.ActiveInHierarchy = false;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (wasActive)
            {
                DisableComponent(components[i]);
            }
        }

        for (int i = components.Count - 1; i >= 0; i--)
        {
            Component component = components[i];
            if (component.PoolCopy != copy)
            {
                if (component.Created)
                {
                    Invoke(component, static c => c.OnDestroy());
                }

                sceneObject.RemoveComponentEntry(component);
            }
        }

        Tweens.Cancel(sceneObject);
        for (int i = sceneObject.Transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = sceneObject.Transform.GetChild(i).SceneObject;
            if (child.PoolCopy == copy)
            {
                SwitchOff(child, copy);
            }
            else
            {
                TearDown(child, forGood: true);
            }
        }
    }

    private SceneObject SpawnCore(Prefab prefab, Transform? parent, bool placeInWorld, Vector3 position, Quaternion rotation)
    {
        PooledCopy copy = Pool.Take(prefab);
        SceneObject root = copy.Root;
        root.MoveToScene(Scenes.ActiveScene);
        Scenes.ActiveScene.AddRoot(root);
        m_deferActivation++;
        try
        {
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }

            if (placeInWorld)
            {
                root.Transform.SetPositionAndRotation(position, rotation);
            }

            root.SetActiveSelfQuietly(copy.RootActive);
        }
        finally
        {
            m_deferActivation--;
        }

        RefreshActivation(root);
        CommitDeferredActivations();
        return root;
    }

    private SceneObject InstantiateCore(Prefab prefab, Transform? parent, bool placeInWorld, Vector3 position, Quaternion rotation)
    {
        m_deferActivation++;
        SceneObject root;
        try
        {
            root = new SceneObject(this, prefab.Name, prefab.ActiveOnCreate);
            root.Scene = Scenes.ActiveScene;
            Scenes.ActiveScene.AddRoot(root);
            prefab.Build(root);
            if (parent is not null)
            {
                root.Transform.SetParent(parent, worldPositionStays: false);
            }

            if (placeInWorld)
            {
                root.Transform.SetPositionAndRotation(position, rotation);
            }
        }
        finally
        {
            m_deferActivation--;
        }

        RefreshActivation(root);
        CommitDeferredActivations();
        return root;
    }

    /// <summary>Applies, in the order they were made, the activation changes held back while building.</summary>
    private void CommitDeferredActivations()
    {
        if (m_deferActivation > 0)
        {
            return;
        }

        // Refreshing is idempotent, so an entry a nested build already handled does no harm.
        for (int i = 0; i < m_deferredActivations.Count; i++)
        {
            RefreshActivation(m_deferredActivations[i]);
        }

        m_deferredActivations.Clear();
    }

    private void RunFixedStep()
    {
        Time.BeginFixedStep();
        try
        {
            FlushStarts();
            Dispatch(m_fixedStep, Hooks.FixedStep);
            Physics.Step(GameTime.FIXED_DELTA);
        }
        finally
        {
            Time.EndFixedStep();
        }
    }

    private void FlushStarts()
    {
        if (m_startQueue.Count == 0)
        {
            return;
        }

        // Swap queues: starts that enqueue new components add to the fresh queue, run next flush.
        List<Component> queue = m_startQueue;
        m_startQueue = m_startQueueSpare;
        m_startQueueSpare = queue;
        for (int i = 0; i < queue.Count; i++)
        {
            Component component = queue[i];
            if (!component.IsAlive || component.Started)
            {
                continue; // gone, or a pooled copy's entry left from before it was parked and taken again
            }

            if (!component.IsActiveAndEnabled)
            {
                component.StartQueued = false; // queued again at its next enable
                continue;
            }

            component.Started = true;
            component.StartQueued = false;
            Invoke(component, static c => c.OnFirstFrame());
        }

        queue.Clear();
    }

    // Hot per-frame and per-step paths are compiled optimized at once (AggressiveOptimization): a short
    // headless run, such as one simulated shot, would otherwise spend it in unoptimized first-tier code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Dispatch(List<Component> list, Hooks hook)
    {
        int count = list.Count; // components created during the pass run from the next pass on
        for (int i = 0; i < count; i++)
        {
            Component component = list[i];
            if (component.IsActiveAndEnabled && component.Started)
            {
                RunHook(component, hook);
            }
        }
    }

    // Apart from the loop, so the loop keeps its counters in registers (a try block in it would not).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void RunHook(Component component, Hooks hook)
    {
        try
        {
            switch (hook)
            {
                case Hooks.FixedStep:
                    component.OnFixedStep();
                    break;
                case Hooks.Frame:
                    component.OnFrame();
                    break;
                default:
                    component.OnLateFrame();
                    break;
            }
        }
        catch (Exception e) when (!ThrowOnComponentError)
        {
            ReportHookFailure(component.GetType().Name, component.SceneObject, e);
        }
    }

    private void Invoke(Component component, Action<Component> hook)
    {
        // Objects made between frames (a test, a level build) run their hooks here: they belong to this world.
        t_current = this;
        try
        {
            hook(component);
        }
        catch (Exception e) when (!ThrowOnComponentError)
        {
            ReportHookFailure(component.GetType().Name, component.SceneObject, e);
        }
    }

    /// <summary>
    /// The one place a failure caught in a component hook, trigger or tween is written: what failed, on
    /// which object, and the exception with its stack trace (and any inner exceptions), so the fault can
    /// be found from the log alone. Callers catch only while <see cref="ThrowOnComponentError"/> is off.
    /// </summary>
    internal void ReportHookFailure(string what, SceneObject? target, Exception error) =>
        Services.Log.Error($"{what} on '{target?.Name}': {error}");
}

/// <summary>A world's clock and random streams as saved by <see cref="World.SaveClock"/>.</summary>
public readonly record struct ClockState((long FrameTicks, long Frames, long Steps) Time, int TickAccumulator, GameRandom.State Random, GameRandom.State CosmeticRandom);
