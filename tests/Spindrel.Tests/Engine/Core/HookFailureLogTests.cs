/*
 * Makes component code throw at four points in the engine and checks that each throw leaves
 * exactly one error in the log, naming the failing component type or tween and its object.
 * Failures pairs a case name with the expected first line. Provoke uses that name to pick a
 * scenario, builds a new world for it and registers the recording sink before anything can throw.
 * Thrower raises the exception from the hook its flag selects, while the tween case calls its
 * static Fail directly.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Physics;
using Spindrel.Engine.Scene;
using Spindrel.Tests.Engine.Physics;

namespace Spindrel.Tests.Engine.Core;

/// <summary>
/// A failure caught in a component hook, a trigger or a tween is logged with where it happened and the
/// exception's stack trace, so the fault can be traced from the log alone.
/// </summary>
public class HookFailureLogTests
{
    public static TheoryData<string, string> Failures => new()
    {
        { "frame hook", "Thrower on 'broken': System.InvalidOperationException: frame hook" },
        { "lifecycle hook", "Thrower on 'broken': System.InvalidOperationException: lifecycle hook" },
        { "trigger", "Thrower on 'broken': System.InvalidOperationException: trigger" },
        { "tween", "Tween on 'broken': System.InvalidOperationException: tween" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_caught_failure_is_logged_once_with_its_stack_trace(string where, string firstLine)
    {
        var sink = new RecordingLogSink();
        Provoke(where, sink);

        (LogLevel level, string message) = Assert.Single(sink.Lines);
        Assert.Equal(LogLevel.Error, level);
        string[] lines = message.Split(Environment.NewLine);
        Assert.Equal(firstLine, lines[0]);
        // The exception text continues after the first line with stack frames, which start with
        // "at " once trimmed. Finding Fail among them shows that the trace reaches the point of
        // the throw.
        Assert.Contains(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains(nameof(Thrower.Fail), StringComparison.Ordinal));
    }

    private static void Provoke(string where, RecordingLogSink sink)
    {
        switch (where)
        {
            case "frame hook":
            {
                var world = new World();
                world.Services.Log.AddSink(sink);
                world.CreateObject("broken").AddComponent<Thrower>(t => t.onFrame = true);
                world.RunFrame();
                return;
            }

            case "lifecycle hook":
            {
                var world = new World();
                world.Services.Log.AddSink(sink);
                // The flag is set in the callback because AddComponent runs OnEnable on an active
                // object before it returns. The failure therefore happens inside this call and no
                // frame is needed.
                world.CreateObject("broken").AddComponent<Thrower>(t => t.onEnable = true);
                return;
            }

            case "trigger":
            {
                var board = new PhysicsBoard();
                // With this off, the exception ends in the log instead of leaving Step and failing
                // the test.
                board.World.ThrowOnComponentError = false;
                board.World.Services.Log.AddSink(sink);
                BoxCollider zone = board.Box(Vector3.Zero, Vector3.One);
                zone.IsTrigger = true;
                zone.SceneObject.Name = "broken";
                zone.SceneObject.AddComponent<Thrower>(t => t.onTrigger = true);
                // The ball shares the zone's centre, so the two overlap from the start and one
                // step raises OnTriggerEnter. Only the zone carries a Thrower, which keeps this to
                // one failure.
                board.Ball(Vector3.Zero, 0.25f);
                board.Physics.Step(0.02f);
                return;
            }

            default:
            {
                var world = new World();
                world.Services.Log.AddSink(sink);
                // The tween is owned by the object, which is how its name gets into the log line.
                world.Tweens.Value(world.CreateObject("broken"), 0f, 1f, 0.5f, _ => Thrower.Fail("tween"));
                world.RunFrame();
                return;
            }
        }
    }

    private sealed class Thrower : Component
    {
        public bool onFrame;
        public bool onEnable;
        public bool onTrigger;

        // Kept out of line so its frame shows in the trace whatever the JIT does.
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Fail(string where) => throw new InvalidOperationException(where);

        protected internal override void OnEnable()
        {
            if (onEnable)
            {
                Fail("lifecycle hook");
            }
        }

        protected internal override void OnFrame()
        {
            if (onFrame)
            {
                Fail("frame hook");
            }
        }

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (onTrigger)
            {
                Fail("trigger");
            }
        }
    }
}
