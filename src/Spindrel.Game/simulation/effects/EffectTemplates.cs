/*
 * Builds the prefabs for the game's particle and label effects and hands them to a manager. For
 * maps an effect kind to its recipe; the recipes go through Make, directly or by way of Success,
 * and Make runs them on an EffectParts wrapped round the root and then calls Done. The power
 * number and the touch effect are built straight on their roots instead. WireInto is the way in:
 * it fetches the array held in the manager's world state, which is filled on the first request,
 * and copies the entries to the manager's fields. The array is indexed by numeric enum value with
 * two further slots at the end, so the enum, KIND_COUNT and those indices must stay in step.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using static EffectParts;

/// <summary>
/// The game's effect templates, made in code. Each reads at phone size from above: big, bright,
/// saturated (so it shows over the light tiles as well as over the dark background) and brief, and
/// cleans itself up. <see cref="WireInto"/> hands all of them to a <see cref="VFXManager"/>.
/// </summary>
public static class EffectTemplates
{
    /// <summary>
    /// The alpha of 0.9 holds for the thick ring only; the glow takes a copy with alpha 0.55
    /// through the with expression, which leaves this field unchanged.
    /// </summary>
    private static readonly Color s_shotBlue = new(0.30f, 0.78f, 1f, 0.9f);
    private static readonly Color s_cushion = new(0.35f, 0.80f, 1f, 0.95f);
    private static readonly Color s_bumper = new(1f, 0.52f, 0.12f, 0.95f);
    /// <summary>
    /// Colours the second bumper ring, which starts 0.06 later and grows to 1 against the first
    /// ring's 1.3, so it trails inside the orange one.
    /// </summary>
    private static readonly Color s_bumperInner = new(1f, 0.86f, 0.30f, 0.9f);
    /// <summary>
    /// Shared by the rings of BallFail and LevelFail. The glows of both repeat the same red, green
    /// and blue as literals with alpha 0.7, so a change of hue has to be made there as well.
    /// </summary>
    private static readonly Color s_fail = new(1f, 0.20f, 0.28f, 0.95f);
    private static readonly Color s_failSmoke = new(0.30f, 0.08f, 0.14f, 0.55f);
    /// <summary>
    /// Gold, silver and bronze each feed two effects: the finish made by Success and the score
    /// word, which raises the alpha to 1. The finish also shrinks with the rank: gold passes radius
    /// 2.2 and 28 sparks, so its glow grows to 2.2 × 0.75 = 1.65, its second ring to 1.54, and it
    /// throws 14 glitter dots; bronze passes 1.5 and 14, which gives 7 dots.
    /// </summary>
    private static readonly Color s_gold = new(1f, 0.78f, 0.14f, 0.95f);
    private static readonly Color s_silver = new(0.62f, 0.76f, 1f, 0.95f);
    private static readonly Color s_bronze = new(0.93f, 0.52f, 0.22f, 0.95f);
    private static readonly Color s_link = new(0.25f, 0.95f, 0.78f, 0.95f);
    /// <summary>
    /// Used for both ring and puffs in BallSpawnBounce and in VanishingFloor, so a change here
    /// alters both effects.
    /// </summary>
    private static readonly Color s_dust = new(0.42f, 0.42f, 0.58f, 0.55f);
    /// <summary>
    /// Fully opaque because it colours the solid pieces of a broken wall, which are thrown with a
    /// null texture and a spin; the softer dust of that effect has its own literal colour at alpha
    /// 0.55.
    /// </summary>
    private static readonly Color s_debris = new(0.40f, 0.36f, 0.50f, 1f);
    private static readonly Color s_wallPower = new(1f, 0.48f, 0.08f, 0.95f);
    /// <summary>
    /// Ties the two brittle effects together: the pickup and the later impact use the same ring
    /// colour, with the glow at alpha 0.55 and 0.6 respectively.
    /// </summary>
    private static readonly Color s_ice = new(0.38f, 0.78f, 1f, 0.95f);
    private static readonly Color s_glass = new(0.55f, 0.85f, 1f, 1f);
    private static readonly Color s_coin = new(1f, 0.82f, 0.18f, 0.95f);
    private static readonly Color s_touch = new(0.30f, 0.70f, 1f, 0.85f);

    /// <summary>Where floating words sit relative to the ball they are about: just above it on screen.</summary>
    private static readonly Vector3 s_aboveBall = new(0f, 0.6f, 0.95f);

    /// <summary>The template of each effect kind, by the kind's value.</summary>
    public static Prefab For(VFXManager.EVFXType kind) => kind switch
    {
        VFXManager.EVFXType.Release => Make(kind, p => p
            .Glow(s_shotBlue with { A = 0.55f }, 0.3f, 0.9f, 0.18f)
            .Ring(s_shotBlue, 0.3f, 1.5f, 0.35f, weight: RingWeight.Thick)
            .Ring(new Color(0.15f, 0.45f, 1f, 0.8f), 0.25f, 1.1f, 0.3f, delay: 0.05f)
            .Burst(new Color(0.3f, 0.75f, 1f), 14, new FloatRange(5f, 9f), new FloatRange(0.25f, 0.45f), new FloatRange(0.12f, 0.22f), ProceduralTextures.Spark, drag: 4f)),
        VFXManager.EVFXType.CushionRebound => Make(kind, p => p
            .Glow(s_cushion with { A = 0.5f }, 0.1f, 0.45f, 0.12f)
            .Ring(s_cushion, 0.15f, 0.75f, 0.25f)
            .Burst(new Color(0.3f, 0.72f, 1f), 8, new FloatRange(3f, 6f), new FloatRange(0.15f, 0.3f), new FloatRange(0.08f, 0.15f), ProceduralTextures.Spark, drag: 5f)),
        VFXManager.EVFXType.BumperRebound => Make(kind, p => p
            .Glow(new Color(1f, 0.6f, 0.2f, 0.6f), 0.2f, 0.8f, 0.15f)
            .Ring(s_bumper, 0.25f, 1.3f, 0.3f, weight: RingWeight.Thick)
            .Ring(s_bumperInner, 0.2f, 1f, 0.25f, delay: 0.06f)
            .Burst(new Color(1f, 0.62f, 0.15f), 14, new FloatRange(5f, 10f), new FloatRange(0.2f, 0.4f), new FloatRange(0.1f, 0.2f), ProceduralTextures.Spark)),
        VFXManager.EVFXType.BallFail => Make(kind, p => p
            .Glow(new Color(1f, 0.2f, 0.28f, 0.7f), 0.6f, 0.2f, 0.3f)
            .Ring(s_fail, 0.2f, 1.1f, 0.45f, weight: RingWeight.Thick)
            .Burst(s_failSmoke, 8, new FloatRange(0.6f, 1.6f), new FloatRange(0.5f, 0.8f), new FloatRange(0.35f, 0.6f), ProceduralTextures.SoftDisc, BlendMode.Transparent, drag: 2f, grow: 1.8f)
            .Burst(new Color(1f, 0.35f, 0.35f), 10, new FloatRange(3f, 6f), new FloatRange(0.25f, 0.45f), new FloatRange(0.1f, 0.18f), ProceduralTextures.Spark)),
        VFXManager.EVFXType.BallSucceedGold => Success(kind, s_gold, 2.2f, 28),
        VFXManager.EVFXType.BallSucceedSilver => Success(kind, s_silver, 1.8f, 20),
        VFXManager.EVFXType.BallSucceedBronze => Success(kind, s_bronze, 1.5f, 14),
        VFXManager.EVFXType.BallConnect => Make(kind, p => p
            .Glow(s_link with { A = 0.55f }, 0.2f, 0.7f, 0.2f)
            .Ring(s_link, 0.2f, 0.9f, 0.3f)
            .Burst(new Color(0.2f, 0.85f, 0.7f), 10, new FloatRange(2f, 4f), new FloatRange(0.25f, 0.4f), new FloatRange(0.1f, 0.16f), ProceduralTextures.Dot)),
        VFXManager.EVFXType.BallSpawnBounce => Make(kind, p => p
            .Ring(s_dust, 0.2f, 0.9f, 0.35f, weight: RingWeight.Thick)
            .Burst(s_dust, 8, new FloatRange(1f, 2f), new FloatRange(0.3f, 0.5f), new FloatRange(0.2f, 0.35f), ProceduralTextures.SoftDisc, BlendMode.Transparent, drag: 3f, grow: 1.5f)),
        VFXManager.EVFXType.WallBreak => Make(kind, p => p
            .Glow(new Color(0.7f, 0.65f, 0.85f, 0.7f), 0.3f, 1f, 0.15f)
            .Ring(new Color(0.55f, 0.50f, 0.66f, 0.9f), 0.3f, 1.4f, 0.35f, weight: RingWeight.Thick)
            .Burst(s_debris, 18, new FloatRange(3f, 8f), new FloatRange(0.45f, 0.8f), new FloatRange(0.12f, 0.28f), null, BlendMode.Transparent, drag: 2.5f, spin: new FloatRange(-400f, 400f), shapeRadius: 0.35f)
            .Burst(new Color(0.72f, 0.70f, 0.78f, 0.55f), 10, new FloatRange(0.8f, 2f), new FloatRange(0.6f, 1f), new FloatRange(0.4f, 0.8f), ProceduralTextures.SoftDisc, BlendMode.Transparent, drag: 2f, grow: 1.6f, shapeRadius: 0.35f)),
        VFXManager.EVFXType.WallPickup => Make(kind, p => p
            .Glow(new Color(1f, 0.55f, 0.15f, 0.6f), 0.2f, 1f, 0.25f)
            .Ring(s_wallPower, 0.2f, 1.3f, 0.4f, weight: RingWeight.Thick)
            .Burst(new Color(1f, 0.65f, 0.2f), 16, new FloatRange(3f, 7f), new FloatRange(0.3f, 0.5f), new FloatRange(0.12f, 0.2f), ProceduralTextures.Spark)
            .Label("FX_SMASH", new Color(1f, 0.55f, 0.1f), 0.7f, 1.1f, 1.5f, s_aboveBall, pickup: true)),
        VFXManager.EVFXType.BrittlePickup => Make(kind, p => p
            .Glow(s_ice with { A = 0.55f }, 0.2f, 0.9f, 0.25f)
            .Ring(s_ice, 0.2f, 1.2f, 0.4f, weight: RingWeight.Thick)
            .Burst(new Color(0.4f, 0.8f, 1f), 14, new FloatRange(2f, 5f), new FloatRange(0.3f, 0.55f), new FloatRange(0.12f, 0.22f), ProceduralTextures.Spark)
            .Label("FX_FRAGILE", new Color(0.45f, 0.80f, 1f), 0.7f, 1.1f, 1.5f, s_aboveBall, pickup: true)),
        VFXManager.EVFXType.BrittleImpact => Make(kind, p => p
            .Glow(s_ice with { A = 0.6f }, 0.3f, 1.2f, 0.12f)
            .Ring(s_ice, 0.3f, 1.5f, 0.35f)
            .Burst(s_glass, 20, new FloatRange(4f, 10f), new FloatRange(0.4f, 0.7f), new FloatRange(0.08f, 0.2f), null, BlendMode.Transparent, drag: 3f, spin: new FloatRange(-720f, 720f))
            .Burst(new Color(0.4f, 0.8f, 1f), 10, new FloatRange(2f, 5f), new FloatRange(0.3f, 0.5f), new FloatRange(0.12f, 0.2f), ProceduralTextures.Spark)),
        VFXManager.EVFXType.CoinPickup => Make(kind, p => p
            .Glow(new Color(1f, 0.8f, 0.2f, 0.6f), 0.2f, 0.8f, 0.2f)
            .Ring(s_coin, 0.2f, 0.9f, 0.3f)
            .Burst(new Color(1f, 0.75f, 0.1f), 12, new FloatRange(2f, 5f), new FloatRange(0.3f, 0.6f), new FloatRange(0.1f, 0.2f), ProceduralTextures.Spark)),
        VFXManager.EVFXType.ScoreGold => Make(kind, p => p.Label("FX_PERFECT", s_gold with { A = 1f }, 1f, 1.6f, 2f, s_aboveBall)),
        VFXManager.EVFXType.ScoreSilver => Make(kind, p => p.Label("FX_GREAT", s_silver with { A = 1f }, 0.95f, 1.6f, 2f, s_aboveBall)),
        VFXManager.EVFXType.ScoreBronze => Make(kind, p => p.Label("FX_GOOD", s_bronze with { A = 1f }, 0.9f, 1.6f, 2f, s_aboveBall)),
        VFXManager.EVFXType.VanishingFloor => Make(kind, p => p
            .Square(new Color(1f, 1f, 1f, 0.8f), 1f, 0.15f, 0.3f)
            .Ring(s_dust, 0.4f, 1f, 0.35f)
            .Burst(s_dust, 8, new FloatRange(0.8f, 1.8f), new FloatRange(0.35f, 0.6f), new FloatRange(0.25f, 0.45f), ProceduralTextures.SoftDisc, BlendMode.Transparent, drag: 2.5f, grow: 1.5f, shapeRadius: 0.45f)),
        VFXManager.EVFXType.LevelFail => Make(kind, p => p
            .Glow(new Color(1f, 0.2f, 0.28f, 0.7f), 0.9f, 0.3f, 0.4f)
            .Ring(s_fail, 0.3f, 2.4f, 0.7f, weight: RingWeight.Thick)
            .Ring(s_fail, 0.3f, 1.8f, 0.55f, delay: 0.15f)
            .Label("FX_OOPS", new Color(1f, 0.30f, 0.35f), 1f, 1.6f, 2f, s_aboveBall)),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No such effect kind."),
    };

    /// <summary>
    /// The power number: a number in the aiming colour with a shadow, just above the ball on screen, whose floating-score
    /// widget starts disabled and takes it away when the drag ends.
    /// </summary>
    public static Prefab Power() => new("Power number", root =>
    {
        root.AddComponent<RemoveWhenEmpty>();
        // The "0" is only the starting text. Forcing the alpha to 1 keeps the number solid
        // whatever alpha AimColor carries, and the placement vector is 0.6 along z with no height,
        // closer in than s_aboveBall.
        AddLabel(root, "0", AimTemplates.AimColor with { A = 1f }, 0.6f, new Vector3(0f, 0f, 0.6f), label => label.AddComponent<ScoreEffect>(floating =>
        {
            // Nothing in this method switches the widget on again, so the code that ends the drag
            // has to set Enabled; the values below are prepared for that moment.
            floating.Enabled = false;
            floating.dontSetText = true;
            floating.m_life = 0.6f;
            floating.m_rise = 1f;
        }));
    });

    /// <summary>The touch effect: a trail of small sparkles on the board under the pointer while it moves.</summary>
    public static Prefab Touch() => new("Touch effect", root =>
    {
        // TouchSparkle finds its emitter with GetComponentInChildren when it is created, so the
        // Sparkles child must sit under this root. With no emitter found, its late-frame step
        // returns at once and nothing is shown.
        root.AddComponent<TouchSparkle>();
        // The emitter has no live particles while the pointer rests, so an enabled
        // ParticleAutoDestroy could remove the effect in the middle of a touch.
        root.AddComponent<ParticleAutoDestroy>(d => d.Enabled = false); // switched on when the pointer lifts
        // The emitter needs an object of its own because the root's position holds screen
        // fractions, such as (0.5, 0.5) for the centre, while TouchSparkle writes a world position
        // on the board to the emitter's transform.
        SceneObject sparkles = root.World.CreateObject("Sparkles", root.Transform);
        sparkles.AddComponent<ParticleEmitter>(e =>
        {
            e.material = new Material("Touch sparkles", Color.White) { mainTexture = ProceduralTextures.Dot, blend = BlendMode.Transparent, unlit = true };
            // TouchSparkle alone starts the emission. Its first late frame only places the emitter
            // and records the position; Play comes on a later frame, once the pointer has moved
            // beyond moveThreshold.
            e.playOnAwake = false;
            e.looping = false;
            // With looping off, one run lasts 0.12 seconds and yields about 0.12 × 60 = 7
            // sparkles. Emission therefore stops by itself soon after the last movement, with no
            // call to Stop.
            e.duration = 0.12f;
            e.emissionRate = 60f;
            e.startLifetime = new FloatRange(0.3f, 0.5f);
            // Kept low so that the trail stays close to the pointer's path: the fastest,
            // longest-lived sparkle drifts about 0.6 × 0.5 = 0.3 units.
            e.startSpeed = new FloatRange(0.2f, 0.6f);
            e.startSize = new FloatRange(0.08f, 0.16f);
            e.startColor = s_touch;
            // Sparkles shrink to 0.3 of their starting size, so the largest goes from 0.16 to
            // about 0.05 before it dies.
            e.sizeOverLifetime = Curve.Linear(1f, 0.3f);
            e.shape = EmitterShape.Circle;
            e.shapeRadius = 0.08f;
            // Leaves headroom over steady movement: 60 per second living at most 0.5 seconds makes
            // about 30 alive at once. Raising the rate or the lifetime calls for a higher cap, or
            // the trail will thin out.
            e.maxParticles = 40;
        });
    });

    /// <summary>
    /// Gives <paramref name="manager"/> a template for every effect kind, the power number and the touch
    /// effect. The templates are made once per world, so its pool serves every level's manager.
    /// </summary>
    public static void WireInto(VFXManager manager)
    {
        // The manager must already belong to a world, since the array is looked up through it. The
        // first call in a world builds all the templates; later calls only assign the same entries
        // again.
        Prefab[] t = manager.World.State.Get<WorldTemplates>().Get();
        // Each field is paired with its kind by hand. A new kind needs an arm in For and a line
        // here; without the line its template is built but never reaches the manager through this
        // method.
        manager.releasePrefab = t[(int)VFXManager.EVFXType.Release];
        manager.cushionReboundPrefab = t[(int)VFXManager.EVFXType.CushionRebound];
        manager.bumperReboundPrefab = t[(int)VFXManager.EVFXType.BumperRebound];
        manager.ballFailPrefab = t[(int)VFXManager.EVFXType.BallFail];
        manager.ballSucceedGoldPrefab = t[(int)VFXManager.EVFXType.BallSucceedGold];
        manager.ballSucceedSilverPrefab = t[(int)VFXManager.EVFXType.BallSucceedSilver];
        manager.ballSucceedBronzePrefab = t[(int)VFXManager.EVFXType.BallSucceedBronze];
        manager.ballConnectPrefab = t[(int)VFXManager.EVFXType.BallConnect];
        manager.ballSpawnBouncePrefab = t[(int)VFXManager.EVFXType.BallSpawnBounce];
        manager.wallBreakPrefab = t[(int)VFXManager.EVFXType.WallBreak];
        manager.wallPickupPrefab = t[(int)VFXManager.EVFXType.WallPickup];
        manager.brittlePickupPrefab = t[(int)VFXManager.EVFXType.BrittlePickup];
        manager.brittleImpactPrefab = t[(int)VFXManager.EVFXType.BrittleImpact];
        manager.coinPickupPrefab = t[(int)VFXManager.EVFXType.CoinPickup];
        manager.scoreGoldPrefab = t[(int)VFXManager.EVFXType.ScoreGold];
        manager.scoreSilverPrefab = t[(int)VFXManager.EVFXType.ScoreSilver];
        manager.scoreBronzePrefab = t[(int)VFXManager.EVFXType.ScoreBronze];
        manager.vanishingFloorPrefab = t[(int)VFXManager.EVFXType.VanishingFloor];
        manager.levelFailPrefab = t[(int)VFXManager.EVFXType.LevelFail];
        // The two slots after the last kind must be read in the order Get writes them. Both hold a
        // Prefab, so the compiler would not notice a swap.
        manager.powerPrefab = t[KIND_COUNT];
        manager.touchPrefab = t[KIND_COUNT + 1];
    }

    /// <summary>
    /// Holds only while LevelFail has the highest value and the values run from 0 without gaps. For
    /// the nineteen kinds in For that gives 19, and an array of 21. A member added after LevelFail
    /// would be skipped by the fill loop, and its value would land on the power number's slot.
    /// </summary>
    private const int KIND_COUNT = (int)VFXManager.EVFXType.LevelFail + 1;

    /// <summary>One world's effect templates: every kind by its value, then the power number and the touch effect.</summary>
    private sealed class WorldTemplates
    {
        /// <summary>
        /// Null means not built yet; once filled, the array is kept as long as this holder.
        /// </summary>
        private Prefab[]? m_templates;

        /// <summary>
        /// Returns the stored array itself and not a copy, so callers should only read from it.
        /// </summary>
        public Prefab[] Get()
        {
            if (m_templates is null)
            {
                m_templates = new Prefab[KIND_COUNT + 2];
                for (int i = 0; i < KIND_COUNT; i++)
                {
                    // For throws on a value without an arm, so a kind that lacks a recipe shows up
                    // at the first wiring and not when its effect is first played.
                    m_templates[i] = For((VFXManager.EVFXType)i);
                }

                m_templates[KIND_COUNT] = Power();
                m_templates[KIND_COUNT + 1] = Touch();
            }

            return m_templates;
        }
    }

    /// <summary>A finish: a star-shaped flash, two rings, a spray of sparks and glitter rising to the camera.</summary>
    private static Prefab Success(VFXManager.EVFXType kind, Color color, float radius, int sparks) => Make(kind, p => p
        .Glow(color with { A = 0.9f }, 0.3f, radius * 0.75f, 0.5f, texture: ProceduralTextures.Spark, spin: 90f)
        .Ring(color, 0.3f, radius, 0.6f, weight: RingWeight.Thick)
        .Ring(color with { A = 0.75f }, 0.25f, radius * 0.7f, 0.5f, delay: 0.12f)
        .Burst(color with { A = 1f }, sparks, new FloatRange(4f, 9f), new FloatRange(0.5f, 0.9f), new FloatRange(0.15f, 0.3f), ProceduralTextures.Spark, drag: 2.5f, spin: new FloatRange(-180f, 180f))
        .Burst(Color.Lerp(color, Color.White, 0.3f) with { A = 1f }, sparks / 2, new FloatRange(1f, 3f), new FloatRange(0.6f, 1f), new FloatRange(0.06f, 0.12f), ProceduralTextures.Dot, shape: EmitterShape.Hemisphere, drag: 1f));

    /// <summary>
    /// Names the prefab after the enum member, for example "Release", and runs the recipe inside
    /// the prefab's callback, so a recipe reaches the root object only through the EffectParts it
    /// is given.
    /// </summary>
    private static Prefab Make(VFXManager.EVFXType kind, Action<EffectParts> build) => new(kind.ToString(), root =>
    {
        // Created inside the callback, so each builder is tied to the one root it was given.
        var parts = new EffectParts(root);
        build(parts);
        // Must follow the recipe, once its pieces have been added. No recipe calls Done itself, so
        // this one call serves them all.
        parts.Done();
    });
}
