using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Flow;

/// <summary>
/// A level board for the screen transition: a root with the transition manager and, under it, balls,
/// pickups and ordinary elements, each with a start hub that records when it fires. Records every
/// state change the manager announces.
/// </summary>
internal sealed class TransitionBoard : IDisposable
{
    private readonly List<(string Name, Vector3 At, Kind Kind)> m_pending = new();

    public TransitionBoard()
    {
        Host = new HeadlessHost(3);
        World.ThrowOnComponentError = true;
        TransitionManager.TransitionStateChangedEvent += Record;
    }

    public enum Kind
    {
        Ball,
        Pickup,
        Ordinary,
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public TransitionManager Manager { get; private set; } = null!;

    public Dictionary<string, SceneObject> Elements { get; } = new();

    /// <summary>Frame numbers (counted from <see cref="Start"/>) at which each element's hub fired.</summary>
    public Dictionary<string, List<long>> Fired { get; } = new();

    public List<(TransitionManager.TransitionState New, TransitionManager.TransitionState Previous)> Changes { get; } = new();

    public long Frame => World.Time.FrameCount - m_startFrame;

    private long m_startFrame;

    public TransitionBoard Add(string name, Vector3 at, Kind kind)
    {
        m_pending.Add((name, at, kind));
        return this;
    }

    /// <summary>Builds the board as a scene load would and runs its first frame (the manager's start).</summary>
    public TransitionBoard Start(Action<TransitionManager>? configure = null)
    {
        World.Build(() =>
        {
            SceneObject root = World.CreateObject("Board");
            Manager = root.AddComponent<TransitionManager>(configure);
            foreach (var (name, at, kind) in m_pending)
            {
                SceneObject element = World.CreateObject(name, root.Transform);
                element.Transform.Position = at;
                element.Transform.LocalScale = kind == Kind.Ordinary ? new Vector3(1f, 0.2f, 1f) : Vector3.One;
                switch (kind)
                {
                    case Kind.Ball:
                        element.AddComponent<SphereCollider>(c => c.radius = 0.25f);
                        element.AddComponent<Ball>();
                        break;
                    case Kind.Pickup:
                        element.AddComponent<BoxCollider>(c => c.IsTrigger = true);
                        element.AddComponent<Pickup>();
                        break;
                }

                element.AddComponent<ParticleEmitter>();
                ImYourDaddy hub = element.AddComponent<ImYourDaddy>();
                var fired = new List<long>();
                Fired[name] = fired;
                hub.startCuntyDelegate += () => fired.Add(Frame);
                Elements[name] = element;
            }
        });
        m_startFrame = World.Time.FrameCount;
        Host.RunFrames(1);
        return this;
    }

    /// <summary>Starts the transition in, then runs frames; frame numbers count from here.</summary>
    public void TransitionIn()
    {
        Manager.CurrentState = TransitionManager.TransitionState.OutToIn;
        m_startFrame = World.Time.FrameCount;
    }

    public void TransitionOut()
    {
        Manager.CurrentState = TransitionManager.TransitionState.InToOut;
        m_startFrame = World.Time.FrameCount;
    }

    public void Dispose()
    {
        TransitionManager.TransitionStateChangedEvent -= Record;
        World.Shutdown();
    }

    private void Record(TransitionManager.TransitionState newState, TransitionManager.TransitionState prevState) => Changes.Add((newState, prevState));
}
