/*
 * Checks the coins that fly from a point into the counter, in a world that CoinRig builds without
 * a window. A test starts a collection through GUIManager, steps the host frame by frame and
 * compares the balance, the counter's text, the saves and the flights on either side of the
 * landing. The rig zeroes the balance and the save count last, so tests start from known values.
 * One test plays a shipped level through ShotSession instead, to see the same behaviour in real
 * play. CountingSecureStore keeps the record in memory and supplies the number of saves.
 */
using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Hosting;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;
using Spindrel.Game.Levels;

namespace Spindrel.Tests.UI;

/// <summary>
/// Coins flying into the counter: what the counter reads before and after a landing, when the balance
/// changes, what a landing does, where a flight goes and what it costs. A flight of one second lands on
/// the 60th frame after it starts.
/// </summary>
public class CoinCollectionTests
{
    /// <summary>
    /// Running one frame less than this leaves a coin in the air, and the next frame lands it; the
    /// tests look at both sides of that step.
    /// </summary>
    private const int FLIGHT_FRAMES = 60;

    /// <summary>
    /// Four digits is a minimum width, not a limit: 7 is padded to "0007", while 12345 keeps its
    /// five digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0000")]
    [InlineData(7, "0007")]
    [InlineData(95, "0095")]
    [InlineData(321, "0321")]
    [InlineData(9999, "9999")]
    [InlineData(12345, "12345")]
    public void The_counter_shows_the_balance_in_at_least_four_digits(int coins, string shown)
    {
        using var rig = new CoinRig();
        rig.Player.coins = coins;

        // Setting coins does not redraw the counter, so the update is asked for.
        rig.Gui.UpdateCoinsText();

        Assert.Equal(shown, rig.Gui.coinText!.Text);
    }

    // balance before, value, added at once: balance during the flight, counter during it, balance and counter after
    [Theory]
    [InlineData(95, 10, true, 105, "0095", 105, "0105")]
    [InlineData(95, 10, false, 95, "0095", 105, "0105")]
    [InlineData(0, 3, false, 0, "0000", 3, "0003")]
    [InlineData(9990, 20, true, 10010, "9990", 10010, "10010")]
    public void The_balance_changes_when_asked_and_the_counter_catches_up_when_the_coin_lands(
        int before, int value, bool addCoinsImmediately, int during, string shownDuring, int after, string shownAfter)
    {
        using var rig = new CoinRig();
        rig.Player.coins = before;
        // Brings the counter to the starting balance, so that the text read during the flight is
        // the old balance and not a leftover from the rig.
        rig.Gui.UpdateCoinsText();

        rig.Gui.CollectCoin(rig.BoardPoint, value, addCoinsImmediately, fudge: false);
        Assert.Equal(during, rig.Player.coins);
        // Stops one frame before landing. In the first row the balance is already 105 while the
        // counter still reads "0095"; the next frame makes it "0105".
        rig.Host.RunFrames(FLIGHT_FRAMES - 1);

        Assert.Equal(during, rig.Player.coins);
        Assert.Equal(shownDuring, rig.Gui.coinText!.Text);
        rig.Host.RunFrames(1);
        Assert.Equal(after, rig.Player.coins);
        Assert.Equal(shownAfter, rig.Gui.coinText.Text);
    }

    [Fact]
    public void Two_collections_in_quick_succession_draw_their_curves_independently_and_each_landing_saves()
    {
        using var rig = new CoinRig();
        rig.Player.coins = 95;
        var replay = new GameRandom();
        // A second generator takes over the state of the cosmetic one before any coin starts, so
        // it repeats the draws the flights are about to make.
        replay.Restore(rig.World.CosmeticRandom.Save());
        ReadOnlySpan<Ease> curves = GUIManager.FlightCurves;

        rig.Gui.CollectCoin(rig.BoardPoint, 10, addCoinsImmediately: true, fudge: false);
        rig.Host.RunFrames(1);
        rig.Gui.CollectCoin(rig.BoardPoint, 10, addCoinsImmediately: true, fudge: false);
        FlyingCoin[] flights = rig.Flights();

        Assert.Equal(2, flights.Length);
        // The order of the draws matters: the first coin takes its vertical curve and then its
        // horizontal one, and the second coin continues the same sequence. 13 is the number of
        // flight curves.
        Assert.Equal((curves[replay.Range(0, 13)], curves[replay.Range(0, 13)]), (flights[0].VerticalCurve, flights[0].HorizontalCurve));
        Assert.Equal((curves[replay.Range(0, 13)], curves[replay.Range(0, 13)]), (flights[1].VerticalCurve, flights[1].HorizontalCurve));
        // Adding the coins to the balance does not save; the landings do.
        Assert.Equal(0, rig.Store.Saves);
        // With the frame run between the two starts, this makes 60 frames for the first coin and
        // 59 for the second, so just the first has landed.
        rig.Host.RunFrames(FLIGHT_FRAMES - 1);
        Assert.Equal(1, rig.Store.Saves);
        // Both values were added at the start, so the first landing already shows 95 + 10 + 10 =
        // 115: the counter reads the balance and does not add up the coins that landed.
        Assert.Equal("0115", rig.Gui.coinText!.Text);
        rig.Host.RunFrames(1);
        Assert.Equal(2, rig.Store.Saves);
        Assert.Empty(rig.Flights());
    }

    [Fact]
    public void The_flight_curves_are_the_thirteen_ease_in_and_ease_out_curves_in_table_order()
    {
        Ease[] expected =
        {
            Ease.InSine, Ease.InCubic, Ease.InQuint, Ease.InCirc, Ease.InQuad, Ease.InQuart, Ease.InExpo,
            Ease.OutSine, Ease.OutCubic, Ease.OutQuint, Ease.OutCirc, Ease.OutQuad, Ease.OutQuart,
        };

        // The order counts as well as the content, because a random index picks the curve;
        // reordering the table would change which curve a given draw selects.
        Assert.Equal(expected, GUIManager.FlightCurves.ToArray());
    }

    [Fact]
    public void The_target_is_sampled_when_the_flight_starts_and_a_target_moved_later_is_not_followed()
    {
        using var rig = new CoinRig();
        Transform target = rig.Gui.CoinCollectTarget!.Transform;
        Vector3 original = target.Position;

        rig.Gui.CollectCoin(rig.BoardPoint, 1, addCoinsImmediately: true, fudge: false);
        // The probe watches the coin from outside, as its position is needed in the very frame it
        // lands.
        LandingProbe probe = rig.World.CreateObject("Probe").AddComponent<LandingProbe>(p => p.watched = rig.Flights()[0].Transform);
        rig.Host.RunFrames(10);
        // Moved after 10 of the 60 frames and by hundreds of units, so a coin that followed the
        // target would clearly miss the original point.
        target.Position = original + new Vector3(-300f, -500f, 0f);
        rig.Host.RunFrames(FLIGHT_FRAMES - 10);

        Assert.True(probe.Landed);
        Assert.Equal(original.X, probe.Last.X, 3);
        Assert.Equal(original.Y, probe.Last.Y, 3);
    }

    /// <summary>Notes where a coin is after each frame's updates, up to the frame it lands in (before it is put away).</summary>
    private sealed class LandingProbe : Component
    {
        public Transform? watched;

        public Vector3 Last { get; private set; }

        public bool Landed { get; private set; }

        protected internal override void OnLateFrame()
        {
            if (watched is null || Landed)
            {
                return;
            }

            // The position is noted before the check for landing, so the last value kept is that
            // of the landing frame itself. After that the early return leaves it unchanged.
            Last = watched.Position;
            Landed = !watched.SceneObject.IsAlive;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_coin_from_the_board_starts_where_the_camera_shows_the_point_and_one_from_the_interface_where_the_element_is(bool fudge)
    {
        using var rig = new CoinRig();
        Transform from = fudge ? rig.Gui.CoinCollectButtonTarget! : rig.BoardPoint;
        // An interface element's position is already in screen coordinates and is used as it is,
        // while a point on the board has to be projected through the camera.
        Vector2 expected = fudge
            ? new Vector2(from.Position.X, from.Position.Y)
            : UiPoints.WorldToScreenPoint(rig.Camera, from.Position);

        rig.Gui.CollectCoin(from, 1, addCoinsImmediately: true, fudge);
        // Read before a frame is run, so the coin has not yet moved from its start.
        Vector3 start = rig.Flights()[0].Transform.Position;

        Assert.Equal(expected.X, start.X, 2);
        Assert.Equal(expected.Y, start.Y, 2);
    }

    [Fact]
    public void A_collection_from_the_button_flies_from_the_payout_point()
    {
        using var rig = new CoinRig();
        Vector3 payout = rig.Gui.CoinCollectButtonTarget!.Position;

        rig.Gui.CollectCoinFromButton(2, addCoinsImmediately: true, fudge: true);

        // The payout point is already on the interface, so the start must equal it exactly, with
        // no projection and no tolerance.
        Assert.Equal(payout, rig.Flights()[0].Transform.Position);
        Assert.Equal(2, rig.Player.coins);
    }

    [Fact]
    public void A_coin_grows_to_twice_its_size_on_the_way()
    {
        using var rig = new CoinRig();
        rig.Gui.CollectCoin(rig.BoardPoint, 1, addCoinsImmediately: true, fudge: false);
        FlyingCoin flight = rig.Flights()[0];
        Vector3 startScale = flight.Transform.LocalScale;

        rig.Host.RunFrames(FLIGHT_FRAMES / 2);
        // Growth is even over the flight: after 30 of 60 frames the scale is 1 + 30/60 = 1.5 times
        // the start, and at landing it is twice.
        Assert.Equal(startScale.X * 1.5f, flight.Transform.LocalScale.X, 3);
        rig.Host.RunFrames(FLIGHT_FRAMES / 2);

        Assert.Equal(startScale.X * 2f, flight.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void A_landing_bumps_the_counter_icon_and_plays_the_collect_sound()
    {
        using var rig = new CoinRig();
        Animator icon = rig.Gui.CoinCollectTarget!.GetComponent<Animator>()!;
        rig.Gui.CollectCoin(rig.BoardPoint, 1, addCoinsImmediately: true, fudge: false);
        rig.Host.RunFrames(FLIGHT_FRAMES - 1);

        // The frame before landing shows neither pulse nor sound, so both checks after the next
        // frame can be credited to the landing.
        Assert.False(icon.IsInState(GUIManager.PULSE_STATE));
        Assert.DoesNotContain(rig.Sounds(), c => c == rig.Gui.collectSound);
        rig.Host.RunFrames(1);

        Assert.True(icon.IsInState(GUIManager.PULSE_STATE));
        Assert.Single(rig.Sounds(), c => c == rig.Gui.collectSound);
    }

    public static TheoryData<string> MissingStarts() => new() { "none", "destroyed" };

    [Theory]
    [MemberData(nameof(MissingStarts))]
    public void Without_a_start_point_nothing_flies_and_no_coins_are_added(string start)
    {
        using var rig = new CoinRig();
        rig.Player.coins = 95;
        Transform? from = null;
        if (start == "destroyed")
        {
            from = rig.BoardPoint;
            // No frame runs between the destruction and the collection, so a start point that is
            // not null but already destroyed must be recognised at once.
            rig.World.Destroy(from.SceneObject);
        }

        rig.Gui.CollectCoin(from, 10, addCoinsImmediately: true, fudge: false);
        // Long enough for a whole flight, so a late landing, credit or save would show up in the
        // checks below.
        rig.Host.RunFrames(FLIGHT_FRAMES + 1);

        Assert.Empty(rig.Flights());
        Assert.Equal(95, rig.Player.coins);
        Assert.Equal(0, rig.Store.Saves);
    }

    // a watched world with a counter flies the coin; one nobody watches, or one without a counter, credits at once
    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 0)]
    public void Coins_earned_on_the_board_fly_only_where_someone_watches_a_counter(bool simulationOnly, bool withCounter, int flights)
    {
        using var rig = new CoinRig(simulationOnly);
        if (!withCounter)
        {
            rig.World.Destroy(rig.Gui.SceneObject);
            // A frame passes so that the counter's removal is complete before the coins are
            // earned.
            rig.Host.RunFrames(1);
        }

        GUIManager.CollectCoinOrCredit(rig.World, rig.BoardPoint, 4, addCoinsImmediately: true, fudge: false);

        // The credit is the same in all three cases; what differs is whether a coin is seen
        // flying.
        Assert.Equal(4, rig.Player.coins);
        // Searches the roots of the persistent scene and not rig.Flights(), which goes through the
        // GUI that one of the cases has destroyed.
        Assert.Equal(flights, rig.World.Scenes.PersistentScene.Roots.Sum(r => r.GetComponentsInChildren<FlyingCoin>().Count));
    }

    // A shipped level whose shot rolls over a coin pickup onto the finish ("Key and Coin", its own solution).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pickup_on_a_played_level_flies_its_coin_when_watched_and_credits_it_alike_when_not(bool simulationOnly)
    {
        var catalog = new LevelCatalog(LevelCatalog.DefaultFolder);
        using ShotSession session = simulationOnly ? ShotSession.Fast(catalog, 10) : new ShotSession(catalog, 10);
        GUIManager gui = GUIManager.s_Instance!;
        // Added before the shot, because a coin may start and land while the shot is still being
        // played and would be missed by a look at the end.
        FlightCounter counter = gui.SceneObject.AddComponent<FlightCounter>();
        PlayerDataManager player = PlayerDataManager.s_Instance!;
        int before = player.coins;

        ShotResult result = session.Shoot(0f, 0.42f);
        // Gives a coin that started at the end of the shot the time to land.
        session.Host.RunFrames(FLIGHT_FRAMES + 1);

        int flights = counter.Seen;
        Assert.True(result.Outcome.Complete);
        Assert.Equal(1, result.CoinsCollected);
        // Watched, the pickup's coin and the level's reward fly; unwatched, nothing flies and the judgement pays nothing.
        Assert.Equal(simulationOnly ? 0 : 2, flights);
        // Unwatched, the balance grows by the one picked-up coin; watched, it grows by that coin
        // and the bronze reward.
        Assert.Equal(before + (simulationOnly ? 1 : 1 + player.levelCompleteBronze), player.coins);
    }

    /// <summary>Counts the coin flights that start under its object, once each.</summary>
    private sealed class FlightCounter : Component
    {
        private readonly HashSet<FlyingCoin> m_flying = new();

        public int Seen { get; private set; }

        protected internal override void OnLateFrame()
        {
            foreach (FlyingCoin coin in SceneObject.GetComponentsInChildren<FlyingCoin>())
            {
                // Add returns false for a coin already in the set, so a flight seen on many frames
                // counts once.
                if (coin.Flying && m_flying.Add(coin))
                {
                    Seen++;
                }
                else if (!coin.Flying)
                {
                    // Forgetting a coin that no longer flies lets the same object count again if
                    // it starts another flight.
                    m_flying.Remove(coin);
                }
            }
        }
    }

    [Fact]
    public void A_flight_in_steady_play_allocates_nothing_until_it_lands()
    {
        using var rig = new CoinRig();
        // A complete flight runs first, so that what is set up once for the first coin is not
        // measured.
        rig.Gui.CollectCoin(rig.BoardPoint, 1, addCoinsImmediately: true, fudge: false);
        rig.Host.RunFrames(FLIGHT_FRAMES + 1);

        // The landing saves (that writes the record); the start and the flight are measured.
        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Gui.CollectCoin(rig.BoardPoint, 1, addCoinsImmediately: true, fudge: false);
            rig.Host.RunFrames(FLIGHT_FRAMES - 1);
            // The smallest of three windows is kept, so a single stray allocation does not fail
            // the test, whereas one made by every flight does.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            // The landing frame and one more run outside the measurement, so the next window
            // starts with no coin in the air.
            rig.Host.RunFrames(2);
        }

        Assert.Equal(0, fewest);
    }

    [Fact]
    public void The_unlocks_button_pulses_when_asked_and_stops_at_its_rest_size()
    {
        using var rig = new CoinRig();
        Transform button = rig.Gui.unlocksButton!.Transform;
        Vector3 rest = button.LocalScale;

        rig.Gui.PulseUnlocksButton(true);
        rig.Host.RunFrames(22);
        // Partway through the pulse the button must be more than 15 percent above its rest size,
        // which shows that the pulse really runs before it is stopped.
        Assert.True(button.LocalScale.X > rest.X * 1.15f);
        rig.Gui.PulseUnlocksButton(false);
        rig.Host.RunFrames(60);

        // The comparison is exact, so the button must return to its rest scale itself and not
        // merely close to it; otherwise repeated pulses could leave it at a changed size.
        Assert.Equal(rest, button.LocalScale);
    }
}

/// <summary>
/// The run objects the game makes, in a world not conducted by the state machine, with an empty title
/// scene holding a camera and a point on the board; saves are counted. The coin panel is shown.
/// </summary>
internal sealed class CoinRig : IDisposable
{
    public CoinRig(bool simulationOnly = false)
    {
        Host = new HeadlessHost(5);
        // Errors in components are thrown, so they fail the test and do not go unnoticed.
        World.ThrowOnComponentError = true;
        World.SimulationOnly = simulationOnly;
        // Registered before the run objects are created, so the counting store is already in place
        // when the player data is set up.
        PlatformServices.Register(World, new PlatformServices(new DataFolder(null, World.Services.Log), new FixedDeviceIdentity("coins"), Store, new SystemWallClock(), World.Services.Log));
        GameSetup.CreateRunObjects(World, null);
        World.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("Title", w =>
            {
                SceneObject camera = w.CreateObject("Camera");
                camera.Tag = Camera.MAIN_CAMERA_TAG;
                camera.Transform.Position = new Vector3(0f, 0f, -10f);
                camera.AddComponent<Camera>();
                w.CreateObject("Board point").Transform.Position = new Vector3(1.5f, -2f, 0f);
            }),
        });
        World.Scenes.LoadScene(0);
        // Runs the world for a frame after the load, before tests use the scene's camera and board
        // point.
        Host.RunFrames(1);
        // Clears whatever balance the player data started with, so tests can state amounts from
        // zero.
        Player.coins = 0;
        Gui.ShowCoinPanel(true);
        // Leaves time for the panel to be shown, so that flights aim at a counter at rest.
        Host.RunFrames(40);
        // Done last, so saves made during the setup are not counted in the tests.
        Store.Saves = 0;
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public CountingSecureStore Store { get; } = new();

    public GUIManager Gui => GUIManager.s_Instance!;

    public PlayerDataManager Player => PlayerDataManager.s_Instance!;

    public Camera Camera => World.Rendering.MainCamera!;

    /// <summary>
    /// Looked up by name in the active scene at each use, so it throws if the title scene is not
    /// loaded or the point has been removed.
    /// </summary>
    public Transform BoardPoint => World.Scenes.ActiveScene.Roots.First(r => r.Name == "Board point").Transform;

    /// <summary>The coins in flight, oldest first.</summary>
    public FlyingCoin[] Flights() => Gui.SceneObject.GetComponentsInChildren<FlyingCoin>().Where(f => f.IsAlive && f.Flying).ToArray();

    /// <summary>
    /// The cast relies on the headless host's world using the recording output. The list holds
    /// everything played since the world began, so tests look for a particular clip.
    /// </summary>
    public List<AudioClip> Sounds() => ((RecordingAudioOutput)World.Services.Audio).Played.Select(p => p.Clip).ToList();

    public void Dispose() => World.Shutdown();
}

/// <summary>A secure store in memory that counts the writes of the save record.</summary>
internal sealed class CountingSecureStore : ISecureStore
{
    private readonly MemorySecureStore m_store = new();

    /// <summary>
    /// Can be set from outside so that the rig can start the count again after its setup.
    /// </summary>
    public int Saves { get; set; }

    public void Set(string key, string value)
    {
        // Writes under other keys are stored without being counted, so Saves stands for the save
        // record alone.
        if (key == "spindrel.sav")
        {
            Saves++;
        }

        m_store.Set(key, value);
    }

    public string Get(string key) => m_store.Get(key);

    public void Delete(string key) => m_store.Delete(key);
}
