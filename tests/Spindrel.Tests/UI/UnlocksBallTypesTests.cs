/*
 * Checks the array from BallTypes.All() as plain data: ids, looks, tuning, unlock routes and
 * phrase keys are read straight off the definitions. Only the last test starts a GameRun, to see
 * how a chosen type reaches the balls on the table. Array position matters, because index 0 is the
 * ball owned from the start and index 12 serves as a selectable type.
 */
using Korvane.Data;
using Spindrel.Engine.Text;
using Spindrel.Tests.Flow;

namespace Spindrel.Tests.UI;

/// <summary>The twenty ball types the unlocks screen offers: each its own look, sane tuning, one way to be won, and its words.</summary>
public sealed class UnlocksBallTypesTests
{
    private static readonly BallTypeDefinition[] s_types = BallTypes.All();

    [Fact]
    public void There_are_twenty_types_each_with_its_own_id_and_look()
    {
        Assert.Equal(20, s_types.Length);
        Assert.Equal(20, s_types.Select(t => t.id).Distinct().Count());
        // The look is compared without its id, so two types sharing body, accent and pattern bring
        // the count below 20.
        Assert.Equal(20, Enumerable.Range(0, 20).Select(i => BallTypes.Look(i)).Select(l => (l.Body, l.Accent, l.Pattern)).Distinct().Count());
        Assert.All(s_types, t => Assert.Equal(t.id, BallTypes.LookOf(t.displayImage)?.Id));
    }

    [Fact]
    public void The_first_type_is_the_classic_ball_owned_from_the_start_with_the_games_tuning()
    {
        BallTypeDefinition classic = s_types[0];

        Assert.Equal((0, 0, 0, BallUnlockCondition.None, 50f, 0.97f, 1f, false),
            (classic.unlockCost, classic.unlockLevel, classic.unlockViaAd, classic.unlockCondition, classic.maxSpeed, classic.friction, classic.attractFactor, classic.isFireball));
    }

    [Fact]
    public void Every_later_type_is_won_one_way_and_plays_within_the_tuning_bounds()
    {
        foreach (BallTypeDefinition t in s_types.Skip(1))
        {
            // Each unlock route in use adds one: a cost alone gives 1, while a cost plus adverts
            // gives 2 and fails. The first type would give 0, hence the Skip(1).
            int ways = (t.unlockCost > 0 ? 1 : 0) + (t.unlockLevel > 0 ? 1 : 0) + (t.unlockViaAd > 0 ? 1 : 0) + (t.unlockCondition != BallUnlockCondition.None ? 1 : 0);
            Assert.True(ways == 1, $"{t.id} is won {ways} ways");
            Assert.InRange(t.maxSpeed, 44f, 60f);
            Assert.InRange(t.friction, 0.96f, 0.985f);
            Assert.InRange(t.attractFactor, 0.5f, 2f);
            Assert.NotNull(t.innerPrefab);
            Assert.NotNull(t.particlePrefab);
        }
    }

    [Fact]
    public void Every_condition_is_offered_by_some_type()
    {
        // Enum.GetValues returns ascending values, so Skip(1) drops the lowest, and Order sorts
        // the used conditions to match item by item.
        Assert.Equal(Enum.GetValues<BallUnlockCondition>().Skip(1), s_types.Select(t => t.unlockCondition).Where(c => c != BallUnlockCondition.None).Distinct().Order());
    }

    [Fact]
    public void Every_type_has_its_name_and_text_in_the_phrase_table()
    {
        var phrases = new PhraseTable();
        phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, new Spindrel.Engine.Logging.EngineLog());

        Assert.All(s_types, t => Assert.True(phrases.Contains(t.localizedDescription) && phrases.Contains(BallTypes.NameKey(t.localizedDescription)), t.id));
    }

    [Fact]
    public void A_chosen_type_dresses_every_ball_in_its_pattern_and_only_plain_balls_in_its_colour()
    {
        using var run = new GameRun(levelJson: GameRun.TWO_BALL_LEVEL_JSON);
        run.Player.SetBallUnlocked(12, true);
        run.Player.selectedBall = 12;
        run.Start();
        run.PlayFirstLevel();

        var dressed = run.Balls.m_balls.Select(b => (b.colour, Dress: b.SceneObject.GetComponentInChildren<BallDress>()!, Diameter: b.radius * 2f))
            .Select(d => (d.colour, d.Dress.shell!.ActiveSelf, d.Dress.Transform.LocalScale.X == d.Diameter)).OrderBy(d => d.colour).ToArray();

        // Colour 0 shows the shell and colour 1 hides it, yet both dresses match their ball's
        // diameter. Sorting by colour frees the result from the order in m_balls.
        Assert.Equal(new[] { (0, true, true), (1, false, true) }, dressed);
    }
}
