using System.Numerics;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.Levels;

public class SoakTests
{
    /// <summary>Shots of the short form: a dozen round every board, well under a minute.</summary>
    private const int SHORT_SHOTS_PER_BOARD = 12;

    private static LevelFile Box() => BuiltBoards.Parse("box", new[] { ".....", ".....", ".....", "....." },
        """ "walls":[{"x":3,"z":2,"width":1,"depth":1,"tag":""}],"balls":[{"x":1,"z":1,"cue":true}] """);

    public static TheoryData<SoakFault> Faults() => new()
    {
        SoakFault.NotFinite,
        SoakFault.InsideSolid,
        SoakFault.OffBoard,
        SoakFault.LostThroughFloor,
    };

    private static void Cause(SoakFault fault, Ball ball)
    {
        switch (fault)
        {
            case SoakFault.NotFinite:
                ball.velocity = new Vector3(float.NaN, 0f, 0f);
                ball.moving = true;
                break;
            case SoakFault.InsideSolid:
                ball.position = new Vector3(2.7f, ball.position.Y, 2f); // into the wall's side
                break;
            case SoakFault.OffBoard:
                ball.position = new Vector3(-40f, ball.position.Y, 1f); // beyond even the kill volume
                break;
            case SoakFault.LostThroughFloor:
                ball.Doomed(); // over a plain floor tile
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_probe_reports_each_kind_of_fault_once_it_happens(SoakFault fault)
    {
        LevelFile level = Box();
        using var session = new ShotSession(level);
        SoakProbe probe = session.Rig.AddComponent<SoakProbe>(p => p.level = level);
        session.Host.RunFrames(3);
        Assert.Null(probe.Fault);

        Cause(fault, session.Manager.m_balls[0]);
        session.Host.RunFrames(2);

        Assert.NotNull(probe.Fault);
        Assert.Equal(fault, probe.FaultKind);
    }

    /// <summary>Shots the long soak found at fault once; each must now pass the probe and be judged in time.</summary>
    [Theory]
    [InlineData("sticky-chain", 171.09f, 0.839f, 26819)] // pressed into a cushion by the struts of two held balls
    [InlineData("sticky-chain", 357.64f, 0.737f, 28554)] // held balls whose struts are off their length
    [InlineData("fields", 291.09f, 0.707f, 27530)] // jittering across a field's centre
    [InlineData("level59", 69.18f, 0.605f, 27570)] // in a pit while the next sinking tile rose through it
    [InlineData("level52", 170.39f, 0.825f, 53132)] // the same, across the other tide's pits
    [InlineData("brittle-bumper", 0f, 1f, 0)] // broken on the bumper, rebounding between it and the cushion for good
    [InlineData("level26", 137.86f, 0.971f, 10228)] // the same between two bumpers and the edge
    [InlineData("level48", 300.69f, 0.958f, 24743)] // the same on a bridge of vanishing tiles
    [InlineData("chains", 61.93f, 0.975f, 4870)] // five balls whose eight links cannot all be met, turning for good
    public void Shots_the_soak_once_found_at_fault_now_pass(string board, float angle, float power, int seed)
    {
        SoakBoard found = Board(board);

        (ShotResult? result, SoakFailure? failure) = ShotSoak.Play(found, angle, power, seed);

        Assert.True(failure is null, failure?.ToString());
        Assert.True(result is { Settled: true }, result?.ToJson());
    }

    /// <summary>A built board by name, or a shipped level by its name ("level59").</summary>
    private static SoakBoard Board(string name)
    {
        if (!name.StartsWith("level", StringComparison.Ordinal))
        {
            return SoakBoards.Built().Single(b => b.Name == name);
        }

        int number = int.Parse(name["level".Length..], System.Globalization.CultureInfo.InvariantCulture);
        return new SoakBoard(name, new LevelCatalog(LevelCatalog.DefaultFolder).Load(number), number);
    }

    [Fact]
    public void Random_shots_on_every_level_and_built_board_break_no_rule()
    {
        List<SoakBoard> boards = SoakBoards.All(new LevelCatalog(LevelCatalog.DefaultFolder));

        SoakReport report = ShotSoak.Run(boards, boards.Count * SHORT_SHOTS_PER_BOARD, seed: 1);

        Assert.True(report.FailureCount == 0, string.Join("\n", report.Failures.Select(f => f.ToString())));
        Assert.True(report.Judged + report.Cancelled == report.Shots, "every shot fired was judged");
    }
}
