using Spindrel.Engine.UI;
using Spindrel.Game.Scripting;
using Spindrel.Game.UI;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

/// <summary>
/// The whole game played without a pointer, through the scripted player's keys and gamepad buttons: the
/// focus shows on each screen's button, the confirm press takes it, the level is aimed and shot with the
/// same keys, and the level-complete popup's Next goes on to level 2.
/// </summary>
public class KeysOnlyRunTests
{
    /// <summary>
    /// The presses of a keys-only run: show the focus on the title, press, press on the level select, pull
    /// the aim, shoot, press Next. Once shown, the focus comes to each new screen's own button by itself.
    /// </summary>
    public static TheoryData<string, string> Controls() => new()
    {
        { "arrows and Enter", "key Down|key Enter|key Enter|key Up 40|key Space|key Enter" },
        { "Tab and Space, WASD", "key Tab|key Space|key Space|key W 40|key Enter|key Space" },
        { "gamepad", "pad DPadDown|pad South|pad South|pad DPadUp 40|pad South|pad South" },
    };

    [Theory]
    [MemberData(nameof(Controls))]
    public void A_level_is_played_from_the_title_to_the_next_level_with_keys_or_a_gamepad_only(string controls, string moves)
    {
        _ = controls;
        string[] m = moves.Split('|');
        using GameRun run = GameRoad.Situation("played");
        run.Start();
        FocusRing ring = RingOf(run);

        ScriptedRunTests.Play(run, $"""
            until Title
            wait 10
            {m[0]}             # shows the focus on the title's play button
            """);
        string onTitle = Focused(run, ring);
        ScriptedRunTests.Play(run, $"""
            {m[1]}             # presses it
            until LevelSelect
            wait 10
            """);
        string onLevelSelect = Focused(run, ring);
        ScriptedRunTests.Play(run, $"""
            {m[2]}             # plays the level offered
            until Gameplay
            wait 5
            """);
        string inPlay = Focused(run, ring);
        ScriptedRunTests.Play(run, $"""
            {m[3]}             # pulls the aim
            {m[4]}             # shoots
            until GameplayToLevelCompleteScreen
            wait 90
            """);
        string onLevelComplete = Focused(run, ring);
        ScriptedRunTests.Play(run, $"""
            {m[5]}             # Next
            until Gameplay
            """);

        Assert.Equal(("Forward", "Level 1", "-", "Forward"), (onTitle, onLevelSelect, inPlay, onLevelComplete));
        Assert.Equal(new[]
        {
            State.IntroToTitle, State.Title, State.TitleToLevelSelect, State.LevelSelect, State.LevelSelectToBetweenLevels,
            State.BetweenLevels, State.LevelIntro, State.Gameplay, State.GameplayToLevelCompleteScreen,
            State.LevelCompleteScreenToLevelComplete, State.LevelComplete, State.BetweenLevels, State.LevelIntro, State.Gameplay,
        }, run.Changes.Select(c => c.New).ToArray());
        Assert.Equal(2, run.Level);
    }

    [Fact]
    public void A_pointer_player_sees_no_focus_ring_through_a_whole_run()
    {
        using GameRun run = GameRoad.Situation("played");
        run.Start();
        FocusRing ring = RingOf(run);
        ScriptedPlayer player = ScriptedPlayer.Attach(run.World, PlayScript.Parse("""
            until Title
            press Forward
            until LevelSelect
            press Level 1
            until Gameplay
            shot 0,0.3
            until GameplayToLevelCompleteScreen
            press Forward
            until Gameplay
            """));
        bool ringSeen = false;
        run.Host.RunUntil(() =>
        {
            ringSeen |= ring.Target is not null;
            return player.Finished;
        }, 60 * 600);

        Assert.Null(player.Failure);
        Assert.False(ringSeen);
    }

    [Fact]
    public void In_play_no_screen_or_popup_owns_the_keys_so_they_aim()
    {
        using GameRun run = GameRoad.Situation("played");
        run.Start();
        ScriptedRunTests.Play(run, """
            until Title
            act GoForward
            until LevelSelect
            act GoForward
            until Gameplay
            """);

        Assert.False(run.World.Interface.Focus.MenuOwnsInput);
    }

    private static FocusRing RingOf(GameRun run)
        => run.World.Interface.Canvases.Select(c => c.GetComponent<FocusRing>()).Single(r => r is not null)!;

    private static string Focused(GameRun run, FocusRing ring)
    {
        run.Host.RunFrames(1);
        UiFocus focus = run.World.Interface.Focus;
        Assert.Equal(focus.RingShown ? focus.Focused : null, ring.Target);
        return ring.Target?.SceneObject.Name ?? "-";
    }
}
