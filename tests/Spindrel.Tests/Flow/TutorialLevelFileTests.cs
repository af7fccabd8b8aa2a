/*
 * Checks how a level file's tutorial list is parsed, refused and built into the level's tutorial
 * manager. Refusal tests stop at LevelParser.Parse and compare the Place carried by the
 * LevelFormatException, which names the step and field. The build tests pass the parsed level on
 * to LevelBuilder.Build in a HeadlessHost's world and look at the objects that result, then shut
 * that world down. The JSON mostly comes from Step and LevelJson in TutorialGame, so those boards
 * are five by five tiles with a single cue ball.
 */
using Korvane.Managers;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Scene;
using Spindrel.Game.Levels;
using static Spindrel.Tests.Flow.TutorialGame;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Flow;

public sealed class TutorialLevelFileTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for every test case, while the
    /// catalog can serve them all.
    /// </summary>
    private static readonly LevelCatalog s_catalog = new(LevelCatalog.DefaultFolder);

    /// <summary>
    /// The second argument of Range is a count, so this gives levels 1 to 10.
    /// </summary>
    public static IEnumerable<object[]> TeachingLevels() => Enumerable.Range(1, 10).Select(n => new object[] { n });

    [Fact]
    public void Every_field_of_a_step_reaches_the_levels_tutorial_manager()
    {
        // The first step gives each optional field a value other than its default, so a field lost
        // between file and manager shows up. Its "next" of 1 is valid because a second step exists
        // at index 1.
        string steps = "[" + Step("TUTORIAL_DRAG_TO_SHOOT", "\"blocking\": true, \"hint\": \"drag\", \"focus\": \"ball 0\", \"dialogOffsetY\": 320.5, "
            + "\"arrowOffsetX\": -80, \"topArrow\": true, \"bottomArrow\": true, \"next\": 1, \"closeOnDown\": true, \"closeOnUp\": true, \"pulseUnlocks\": true")
            + "," + Step("TUTORIAL_GOLD", "", "LevelFailed") + "]";
        TutorialManager.Tutorial step = Build(steps, out TutorialManager.Tutorial second, out SceneObject cue);

        // The floats compare exactly: 320.5 and -80 have exact binary forms.
        Assert.Equal(("TUTORIAL_DRAG_TO_SHOOT", State.Gameplay, true, 320.5f, -80f), (step.Phrase, step.TriggerState, step.block, step.dialogOffsetY, step.arrowOffsetX));
        Assert.Equal((true, true, 1, true, true, true), (step.useTopArrow, step.useBottomArrow, step.nextUp, step.closeOnDown, step.closeOnUp, step.wibbleTheThingy));
        Assert.Equal("Drag hint", step.Animation?.Name);
        // "ball 0" has to resolve to the very object built for the cue ball, not to one that
        // merely looks equal.
        Assert.Same(cue, step.FocusOn);
        // The second step sets nothing but trigger and phrase, so it shows what the builder leaves
        // for omitted fields.
        Assert.Equal((State.LevelFailed, (Prefab?)null, (SceneObject?)null, 0, false), (second.TriggerState, second.Animation, second.FocusOn, second.nextUp, second.block));
    }

    /// <summary>
    /// The bad values are judged against this level: one ball makes "ball 1" miss, a five-wide grid
    /// makes "tile 9 0" miss, and two steps put "next" 5 out of range.
    /// </summary>
    [Theory]
    [InlineData("\"hint\": \"wave\"", "tutorial[0].hint")]
    [InlineData("\"focus\": \"ball 1\"", "tutorial[0].focus")]
    [InlineData("\"focus\": \"tile 9 0\"", "tutorial[0].focus")]
    [InlineData("\"focus\": \"the ball\"", "tutorial[0].focus")]
    [InlineData("\"next\": 5", "tutorial[0].next")]
    [InlineData("\"next\": -1", "tutorial[0].next")]
    [InlineData("\"dialogOffsetY\": 99999", "tutorial[0].dialogOffsetY")]
    [InlineData("\"arrowOffsetX\": -401", "tutorial[0].arrowOffsetX")]
    public void A_step_that_cannot_be_shown_is_refused_naming_its_field(string extra, string place)
    {
        // The faulty field goes into step 0 and the second step is valid, so the expected places
        // all start with tutorial[0].
        string steps = "[" + Step("TUTORIAL_GOLD", extra) + "," + Step("TUTORIAL_KILL", "", "LevelQuit") + "]";

        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(LevelJson(steps), "t.json"));

        Assert.Equal(place, e.Place);
    }

    /// <summary>
    /// In "1,1" step 1 points at itself and is the one named. In "1,2,1" the steps run 0, 1, 2, 1
    /// and so on; the place named is step 0, where the chain begins, although the link back is in
    /// step 2.
    /// </summary>
    [Theory]
    [InlineData("1,1", "tutorial[1].next")] // a step that follows itself
    [InlineData("1,2,1", "tutorial[0].next")] // a chain that comes round again
    public void A_tutorial_that_would_never_end_is_refused(string nextOfEachStep, string place)
    {
        int[] nexts = nextOfEachStep.Split(',').Select(int.Parse).ToArray();
        string steps = "[" + string.Join(",", nexts.Select(n => Step("TUTORIAL_GOLD", $"\"next\": {n}"))) + "]";

        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(LevelJson(steps), "t.json"));

        Assert.Equal(place, e.Place);
    }

    [Fact]
    public void A_step_of_only_trigger_phrase_and_blocking_still_reads_with_everything_else_off()
    {
        // A "next" of 0 is also the value that ends a chain, so a step that omits it is a complete
        // tutorial.
        LevelFile level = LevelParser.Parse(LevelJson("[" + Step("TUTORIAL_GOLD", "\"blocking\": false") + "]"), "t.json");

        TutorialStepEntry step = Assert.Single(level.Tutorial);
        Assert.Equal(("", "", 0f, 0f, false, false, 0, false, false, false),
            (step.Hint, step.Focus, step.DialogOffsetY, step.ArrowOffsetX, step.TopArrow, step.BottomArrow, step.Next, step.CloseOnDown, step.CloseOnUp, step.PulseUnlocks));
    }

    [Theory]
    [MemberData(nameof(TeachingLevels))]
    public void Each_teaching_level_has_a_tutorial_whose_board_foci_exist(int number)
    {
        LevelFile level = s_catalog.Load(number);
        Assert.NotEmpty(level.Tutorial);
        var host = new HeadlessHost(1);
        try
        {
            BuiltLevel built = LevelBuilder.Build(host.World, level);
            for (int i = 0; i < level.Tutorial.Count; i++)
            {
                string focus = level.Tutorial[i].Focus;
                // An empty focus points at nothing and the interface foci are not part of the
                // board, so neither is looked up there. What remains must be found by FindFocus.
                bool onBoard = focus.Length > 0 && Array.IndexOf(TutorialSteps.INTERFACE_FOCI, focus) < 0;
                Assert.True(!onBoard || TutorialSteps.FindFocus(built.Board, focus) is not null, $"level {number}: tutorial[{i}] points at {focus}, which the board does not have");
            }
        }
        finally
        {
            // Runs after a failed assertion too, so a failing level does not leave its world
            // running for the next case.
            host.World.Shutdown();
        }
    }

    /// <summary>
    /// Indices count from 0 and include the cue: with two balls in the file, "ball 1" is the plain
    /// one. The wall's name takes in its tag, and a tile's name its two coordinates.
    /// </summary>
    [Theory]
    [InlineData("cueBall", "Cue ball")]
    [InlineData("ball 1", "Ball")]
    [InlineData("wall 0", "Wall Bumper")]
    [InlineData("pickup 0", "Pickup Coin")]
    [InlineData("tile 1 0", "Tile 1,0")]
    public void A_board_focus_names_the_object_the_builder_made_for_it(string focus, string objectName)
    {
        LevelFile level = LevelParser.Parse("""
            {
              "format": "spindrel-level", "version": 1, "name": "Foci",
              "grid": [ "GGG", "GGG", "GGG" ],
              "walls": [ { "x": 1, "z": 2.5, "width": 3, "depth": 0.2, "tag": "Bumper" } ],
              "pickups": [ { "x": 2, "z": 1 } ],
              "balls": [ { "x": 0, "z": 0, "cue": true }, { "x": 1, "z": 1 } ]
            }
            """, "foci.json");
        var host = new HeadlessHost(1);
        try
        {
            BuiltLevel built = LevelBuilder.Build(host.World, level);
            Assert.Equal(objectName, TutorialSteps.FindFocus(built.Board, focus)?.Name);
        }
        finally
        {
            host.World.Shutdown();
        }
    }

    /// <summary>
    /// Builds the level and hands back its first two steps with the cue ball's object. The list
    /// needs at least two steps, since index 1 is read unconditionally. The manager is fetched
    /// through its static instance while the world is still up; callers compare the returned
    /// objects after shutdown.
    /// </summary>
    private static TutorialManager.Tutorial Build(string steps, out TutorialManager.Tutorial second, out SceneObject cue)
    {
        var host = new HeadlessHost(1);
        LevelFile level = LevelParser.Parse(LevelJson(steps), "t.json");
        BuiltLevel built = LevelBuilder.Build(host.World, level);
        cue = built.Manager.m_balls.Length > 0 ? built.Manager.m_balls[0].SceneObject : TutorialSteps.FindFocus(built.Board, "cueBall")!;
        TutorialManager manager = TutorialManager.s_Instance!;
        second = manager.tutorials[1];
        TutorialManager.Tutorial first = manager.tutorials[0];
        host.World.Shutdown();
        return first;
    }
}
