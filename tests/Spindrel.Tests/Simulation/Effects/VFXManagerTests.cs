/*
 * Runs the effect manager on the headless test board, with the full effect templates and a camera
 * looking straight down. The tests spawn effects or move the pointer, advance frames, and then
 * inspect the scene roots, the rendering lists and the board's effect recorder. Two theories run
 * over the whole enum: one follows an effect from spawn to removal, the other compares a pooled
 * copy with a fresh one as text, frame by frame. The rest cover kinds and templates that spawn
 * nothing, score words and their language, the power number and the touch effect.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Spindrel.Tests.Simulation.Effects;

public class VFXManagerTests
{
    /// <summary>
    /// Read from the enum, so a newly added kind enters both theories without a change here.
    /// </summary>
    public static TheoryData<VFXManager.EVFXType> Kinds()
    {
        var data = new TheoryData<VFXManager.EVFXType>();
        foreach (VFXManager.EVFXType kind in Enum.GetValues<VFXManager.EVFXType>())
        {
            data.Add(kind);
        }

        return data;
    }

    /// <summary>A board whose effect manager has the game's templates, with a camera looking down.</summary>
    private static Board WiredBoard()
    {
        var board = new Board();
        // Must follow the Board constructor, which fills every template with an empty prefab that
        // would draw nothing.
        EffectTemplates.WireInto(board.Vfx);
        SceneObject camera = board.World.CreateObject("Camera");
        camera.Tag = Camera.MAIN_CAMERA_TAG;
        // A quarter turn about X points the view straight down, so rising in Y means coming closer
        // to the camera.
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 12f, 0f), VectorMath.AngleAxis(90f, Vector3.UnitX));
        camera.AddComponent<Camera>();
        return board;
    }

    /// <summary>
    /// Counts live particles rather than emitters, so an emitter that has run dry adds nothing and
    /// the total can fall back to zero.
    /// </summary>
    private static int DrawnThings(World world)
    {
        RenderWorld r = world.Rendering;
        int particles = 0;
        foreach (ParticleEmitter e in r.Emitters)
        {
            particles += e.ParticleCount;
        }

        return r.MeshRenderers.Count + particles + r.Texts.Count;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_spawns_a_visible_effect_at_its_point_that_removes_itself(VFXManager.EVFXType kind)
    {
        using Board board = WiredBoard();
        // Taken after the camera is in place, so the later comparison detects only what the effect
        // left behind.
        int roots = board.World.Scenes.ActiveScene.Roots.Count;
        var at = new Vector3(1f, 0.25f, -2f);

        board.Vfx.SpawnVFX(kind, at);
        // A new root is appended at the end of the list, so the last one is the effect just
        // spawned.
        SceneObject effect = board.World.Scenes.ActiveScene.Roots[^1];
        Assert.Equal(kind.ToString(), effect.Name);
        Assert.Equal(at, effect.Transform.Position);
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);
        Assert.Equal(((int)kind, at), Assert.Single(board.Effects.Spawned));

        // The peak over 20 frames is kept because an effect need not draw something in each of
        // them.
        int most = 0;
        for (int i = 0; i < 20; i++)
        {
            board.Host.RunFrames(1);
            most = Math.Max(most, DrawnThings(board.World));
        }

        Assert.True(most > 0, "something is drawn");
        board.Host.RunSeconds(2.5);
        Assert.False(effect.IsAlive);
        Assert.Equal(roots, board.World.Scenes.ActiveScene.Roots.Count);
        // Zero is a fair target because this board has no other meshes, particles or texts: its
        // tiles and camera carry no renderer.
        Assert.Equal(0, DrawnThings(board.World));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_pooled_copy_of_every_kind_plays_frame_for_frame_as_a_fresh_copy(VFXManager.EVFXType kind)
    {
        var at = new Vector3(1f, 0.25f, -2f);
        using Board fresh = WiredBoard();
        using Board reused = WiredBoard();
        // The first copy plays one unit to the side, so a position left over in the pooled object
        // would show up in the comparison.
        reused.Vfx.SpawnVFX(kind, at + Vector3.UnitX);
        reused.Host.RunSeconds(2.5); // played out and parked
        // Confirms that a copy is parked for this template; without it the second spawn would be
        // fresh too and the test would prove nothing.
        Assert.Equal(1, reused.World.Pool.ParkedCount(reused.Vfx.TemplateFor(kind)!));

        var seen = new List<string>();
        foreach (Board board in new[] { fresh, reused })
        {
            // The reused board may already have drawn numbers for its first copy, so both streams
            // restart from one seed right before the spawn.
            board.World.CosmeticRandom.Reseed(5); // effects draw from the picture's own stream
            board.Vfx.SpawnVFX(kind, at);
            var frames = new System.Text.StringBuilder();
            for (int i = 0; i < 90; i++)
            {
                board.Host.RunFrames(1);
                frames.AppendLine(Drawn(board.World));
            }

            seen.Add(frames.ToString());
        }

        // One string per board holds all 90 frames, so a single differing frame, value or drawing
        // order fails the test.
        Assert.Equal(seen[0], seen[1]);
    }

    /// <summary>Everything the effect puts on screen this frame: flat parts, particles and words.</summary>
    private static string Drawn(World world)
    {
        RenderWorld r = world.Rendering;
        var text = new System.Text.StringBuilder();
        foreach (MeshRenderer m in r.MeshRenderers)
        {
            // The world matrix covers position, rotation and scale together, including what is
            // inherited from parents.
            text.Append($"mesh {m.SceneObject.Name} {m.Transform.LocalToWorldMatrix} {m.material?.color}; ");
        }

        foreach (ParticleEmitter e in r.Emitters)
        {
            foreach (Particle p in e.Particles)
            {
                text.Append($"particle {p.Position} {e.SizeOf(p)} {e.ColorOf(p)}; ");
            }
        }

        foreach (WorldText t in r.Texts)
        {
            text.Append($"text {t.Chars} {t.Transform.LocalToWorldMatrix} {t.color}; ");
        }

        return text.ToString();
    }

    /// <summary>
    /// One value below the enum's range and one above it. If the enum grows to include 19, that row
    /// must move up.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(19)]
    public void A_kind_outside_the_table_spawns_nothing(int kind)
    {
        using Board board = WiredBoard();
        int roots = board.World.Scenes.ActiveScene.Roots.Count;
        // C# lets any integer be cast to an enum, so the manager itself has to reject the value.
        board.Vfx.SpawnVFX((VFXManager.EVFXType)kind, Vector3.Zero);
        Assert.Equal(roots, board.World.Scenes.ActiveScene.Roots.Count);
        Assert.Empty(board.Effects.Spawned);
    }

    [Fact]
    public void An_unset_template_spawns_nothing()
    {
        using Board board = WiredBoard();
        // Only this template is cleared; the kind is still valid, unlike in the test above.
        board.Vfx.wallBreakPrefab = null;
        int roots = board.World.Scenes.ActiveScene.Roots.Count;
        board.Vfx.SpawnVFX(VFXManager.EVFXType.WallBreak, Vector3.Zero);
        Assert.Equal(roots, board.World.Scenes.ActiveScene.Roots.Count);
        Assert.Empty(board.Effects.Spawned);
    }

    [Fact]
    public void Score_words_float_towards_the_camera_and_fade_out()
    {
        using Board board = WiredBoard();
        // Loaded before the spawn, because the expected word comes from the English phrase table.
        board.World.Services.Phrases.Load(Spindrel.Engine.Text.PhraseTable.DefaultFolder, "en", board.World.Services.Log);
        board.Vfx.SpawnVFX(VFXManager.EVFXType.ScoreGold, Vector3.Zero);
        board.Host.RunFrames(1);
        WorldText label = board.World.Rendering.Texts.Single(t => t.GetComponent<ScoreEffect>() is not null);
        Assert.Equal("PERFECT!", label.Text);
        // Measured after the first frame, so the later comparison covers only the movement since
        // then.
        float startHeight = label.Transform.Position.Y;
        Assert.Equal(board.World.Rendering.MainCamera!.Transform.Rotation, label.Transform.Rotation);

        board.Host.RunSeconds(0.8);
        Assert.True(label.Transform.Position.Y > startHeight);
        // Strictly between the ends: fading has begun but has not finished after about 0.8
        // seconds.
        Assert.InRange(label.color.A, 0.01f, 0.99f);
    }

    [Theory]
    [InlineData(VFXManager.EVFXType.ScoreGold, "de", "PERFEKT!")]
    [InlineData(VFXManager.EVFXType.ScoreBronze, "ru", "ХОРОШО")]
    [InlineData(VFXManager.EVFXType.LevelFail, "es", "¡UY!")]
    public void Words_over_the_board_are_in_the_language_chosen_even_after_the_effect_was_made(VFXManager.EVFXType kind, string language, string words)
    {
        using Board board = WiredBoard();
        Spindrel.Engine.Text.PhraseTable phrases = board.World.Services.Phrases;
        phrases.Load(Spindrel.Engine.Text.PhraseTable.DefaultFolder, "en", board.World.Services.Log);
        board.Vfx.SpawnVFX(kind, Vector3.Zero);
        // By now the first copy can be reused, so a label that chose its words only when created
        // would still show English below.
        board.Host.RunSeconds(3.0); // the first one has gone

        phrases.Load(Spindrel.Engine.Text.PhraseTable.DefaultFolder, language, board.World.Services.Log);
        board.Vfx.SpawnVFX(kind, Vector3.Zero);
        board.Host.RunFrames(1);

        Assert.Contains(board.World.Rendering.Texts, t => t.GetComponent<WorldPhraseLabel>() is not null && t.Text == words);
    }

    [Fact]
    public void The_power_number_shows_the_digits_and_faces_the_way_the_camera_looks()
    {
        using Board board = WiredBoard();
        board.Ball(Vector3.Zero, cue: true);
        board.Start();
        board.Vfx.ShowPowerVFX(true);
        // The ball rests on y = 0 with the default radius of 0.25, so its centre is at 0.25 and
        // the number floats powerOffset above that.
        Assert.Equal(new Vector3(0f, 0.25f + board.Vfx.powerOffset, 0f), board.Vfx._powerEffect!.Transform.Position);

        board.Vfx.SetPower(57);

        Assert.Equal("57", board.Vfx._powerText!.Chars.ToString());
        Assert.Equal(board.World.Rendering.MainCamera!.Transform.Rotation, board.Vfx._powerText.Transform.Rotation);
    }

    [Fact]
    public void A_power_number_left_floating_is_destroyed_at_once_when_the_next_drag_begins()
    {
        using Board board = WiredBoard();
        board.Ball(Vector3.Zero, cue: true);
        board.Start();
        board.Vfx.ShowPowerVFX(true);
        SceneObject first = board.Vfx._powerEffect!;
        // The position while held, before release; it is the reference for both the floating away
        // and the reset.
        Vector3 shownAt = first.GetComponentInChildren<ScoreEffect>(includeInactive: true)!.Transform.Position;
        board.Vfx.ShowPowerVFX(false);
        board.Host.RunFrames(5);
        Assert.True(first.IsAlive); // floating away
        // The manager keeps its reference while the number floats, which lets the next drag find
        // and remove it.
        Assert.Same(first, board.Vfx._powerEffect);
        Assert.True(first.GetComponentInChildren<ScoreEffect>(includeInactive: true)!.Transform.Position.Y > shownAt.Y);

        board.Vfx.ShowPowerVFX(true);

        // One number only, held again above the ball (the pool may hand the same object out again).
        Assert.Single(board.World.Scenes.ActiveScene.Roots, r => r.IsAlive && r.Name == "Power number");
        ScoreEffect floating = board.Vfx._powerEffect!.GetComponentInChildren<ScoreEffect>(includeInactive: true)!;
        // ScoreEffect does the floating, so it must be off while the number is held, even on an
        // object that floated before.
        Assert.False(floating.Enabled);
        Assert.Equal(shownAt, floating.Transform.Position);
        Assert.Equal(1f, board.Vfx._powerText!.color.A); // not the faded colour it floated away in
    }

    [Fact]
    public void The_touch_effect_follows_the_held_pointer_in_screen_fractions_and_dies_out_after_release()
    {
        using Board board = WiredBoard();
        // The same snapshot object is changed throughout the test; each change takes effect when
        // the next frame runs.
        var snapshot = board.World.Input.Snapshot;
        snapshot.MousePosition = new Vector2(135f, 720f); // a quarter across, three quarters up of 540 x 960
        snapshot.MouseDown = true;
        board.Host.RunFrames(1);
        SceneObject effect = board.Vfx._touchEffect!;
        Assert.Equal(new Vector3(0.25f, 0.75f, 0f), effect.Transform.Position);

        snapshot.MousePosition = new Vector2(270f, 480f);
        board.Host.RunFrames(3);
        Assert.Same(effect, board.Vfx._touchEffect);
        // 270 of 540 and 480 of 960 are both one half. The effect was moved, not spawned again.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), effect.Transform.Position);
        ParticleEmitter sparkles = effect.GetComponentInChildren<ParticleEmitter>()!;
        Assert.True(sparkles.ParticleCount > 0);
        Assert.Equal(0f, sparkles.Transform.Position.X, 3); // on the board under the view's centre
        Assert.Equal(0f, sparkles.Transform.Position.Z, 3);

        snapshot.MouseDown = false;
        board.Host.RunFrames(1);
        // On release the manager lets go at once, while the object lives on until its last
        // particles are gone.
        Assert.Null(board.Vfx._touchEffect);
        Assert.NotNull(effect.GetComponent<ParticleAutoDestroy>());
        board.Host.RunSeconds(1);
        Assert.False(effect.IsAlive);
    }
}
