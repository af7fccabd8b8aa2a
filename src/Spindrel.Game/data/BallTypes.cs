using System.Numerics;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Korvane.Data;

/// <summary>How a ball type's pattern sits on the ball.</summary>
public enum BallPattern
{
    /// <summary>Nothing over the ball's own face.</summary>
    Plain,

    /// <summary>A round cap of the accent colour on the crown.</summary>
    Cap,

    /// <summary>A band round the upper half.</summary>
    Band,

    /// <summary>A stripe over the top from side to side.</summary>
    Stripe,

    /// <summary>A flat ring round the ball's middle, standing off it.</summary>
    Halo,

    /// <summary>Five spots round the crown.</summary>
    Dots,
}

/// <summary>A ball type's look: the face of a plain ball, its pattern and accent, and its trail.</summary>
public readonly record struct BallLook(string Id, Color Body, Color Accent, BallPattern Pattern);

/// <summary>
/// The game's twenty ball types: each with its look (a shell in its own colour over the plain balls, a
/// pattern in its accent over every ball, a trail in its accent), its tuning and how it is won. Index 0
/// is every player's first ball. The looks are made once per process and never changed after.
/// </summary>
public static class BallTypes
{
    public const int COUNT = 20;

    private static readonly BallLook[] s_looks =
    {
        new("classic", Color.FromBytes(250, 250, 255), Color.FromBytes(250, 250, 255), BallPattern.Plain),
        new("pebble", Color.FromBytes(158, 160, 170), Color.FromBytes(70, 72, 84), BallPattern.Dots),
        new("lagoon", Color.FromBytes(64, 196, 214), Color.FromBytes(240, 252, 255), BallPattern.Band),
        new("mint", Color.FromBytes(120, 214, 190), Color.FromBytes(255, 255, 255), BallPattern.Stripe),
        new("bumble", Color.FromBytes(255, 206, 64), Color.FromBytes(44, 48, 78), BallPattern.Stripe),
        new("comet", Color.FromBytes(70, 110, 230), Color.FromBytes(220, 236, 255), BallPattern.Halo),
        new("plum", Color.FromBytes(150, 90, 200), Color.FromBytes(255, 150, 210), BallPattern.Cap),
        new("magnetite", Color.FromBytes(80, 84, 100), Color.FromBytes(230, 60, 60), BallPattern.Dots),
        new("coral", Color.FromBytes(255, 110, 96), Color.FromBytes(255, 240, 230), BallPattern.Band),
        new("frost", Color.FromBytes(200, 236, 255), Color.FromBytes(120, 190, 255), BallPattern.Halo),
        new("saturn", Color.FromBytes(240, 190, 100), Color.FromBytes(150, 120, 230), BallPattern.Halo),
        new("melon", Color.FromBytes(120, 200, 90), Color.FromBytes(40, 110, 50), BallPattern.Stripe),
        new("ember", Color.FromBytes(255, 120, 40), Color.FromBytes(255, 230, 90), BallPattern.Cap),
        new("jade", Color.FromBytes(40, 160, 120), Color.FromBytes(255, 200, 80), BallPattern.Band),
        new("moon", Color.FromBytes(226, 226, 214), Color.FromBytes(150, 150, 150), BallPattern.Dots),
        new("ruby", Color.FromBytes(210, 30, 60), Color.FromBytes(255, 235, 240), BallPattern.Cap),
        new("storm", Color.FromBytes(70, 80, 110), Color.FromBytes(90, 230, 240), BallPattern.Stripe),
        new("silver", Color.FromBytes(196, 206, 222), Color.FromBytes(255, 255, 255), BallPattern.Band),
        new("gold", Color.FromBytes(255, 196, 70), Color.FromBytes(255, 245, 200), BallPattern.Halo),
        new("prism", Color.FromBytes(255, 255, 255), Color.FromBytes(190, 110, 255), BallPattern.Dots),
    };

    // Per type: tuning (top speed, friction kept per contact step, attractor pull) and the way it is won.
    private static readonly (float Speed, float Friction, float Attract, bool RollPattern, bool Fireball, int Cost, int Level, int Adverts, BallUnlockCondition Condition)[] s_rules =
    {
        (50f, 0.970f, 1.0f, false, false, 0, 0, 0, BallUnlockCondition.None),
        (48f, 0.965f, 1.0f, true, false, 50, 0, 0, BallUnlockCondition.None),
        (52f, 0.972f, 1.0f, true, false, 0, 5, 0, BallUnlockCondition.None),
        (50f, 0.975f, 0.9f, true, false, 0, 0, 3, BallUnlockCondition.None),
        (50f, 0.968f, 1.1f, true, false, 100, 0, 0, BallUnlockCondition.None),
        (56f, 0.975f, 0.8f, false, false, 0, 15, 0, BallUnlockCondition.None),
        (48f, 0.970f, 1.3f, true, false, 0, 0, 5, BallUnlockCondition.None),
        (46f, 0.965f, 2.0f, true, false, 250, 0, 0, BallUnlockCondition.None),
        (51f, 0.970f, 1.0f, true, false, 0, 0, 0, BallUnlockCondition.Earn250Coins),
        (54f, 0.980f, 1.0f, false, false, 0, 25, 0, BallUnlockCondition.None),
        (50f, 0.970f, 1.2f, false, false, 400, 0, 0, BallUnlockCondition.None),
        (49f, 0.966f, 1.0f, true, false, 0, 0, 8, BallUnlockCondition.None),
        (52f, 0.970f, 1.0f, true, true, 750, 0, 0, BallUnlockCondition.None),
        (50f, 0.972f, 1.5f, true, false, 0, 40, 0, BallUnlockCondition.None),
        (47f, 0.975f, 0.6f, true, false, 0, 0, 0, BallUnlockCondition.Earn500Coins),
        (55f, 0.968f, 1.0f, true, false, 0, 60, 0, BallUnlockCondition.None),
        (58f, 0.965f, 0.9f, true, false, 0, 0, 0, BallUnlockCondition.Earn1000Coins),
        (52f, 0.973f, 1.0f, true, false, 0, 0, 0, BallUnlockCondition.CompleteAllSilver),
        (54f, 0.974f, 1.0f, false, false, 0, 0, 0, BallUnlockCondition.CompleteAllGold),
        (56f, 0.976f, 1.2f, true, true, 0, 0, 0, BallUnlockCondition.UnlockAllOtherBalls),
    };

    private static readonly Lazy<Prefab?[]> s_patterns = new(() => Make(i => s_looks[i].Pattern == BallPattern.Plain ? null : PatternPrefab(s_looks[i])));
    private static readonly Lazy<Prefab?[]> s_trails = new(() => Make(i => i == 0 ? null : TrailPrefab(s_looks[i])));

    /// <summary>The look of type <paramref name="index"/>; the classic look for an index outside the catalogue.</summary>
    public static BallLook Look(int index) => s_looks[index >= 0 && index < s_looks.Length ? index : 0];

    /// <summary>The look whose id (a definition's <c>displayImage</c>) is <paramref name="id"/>, or none.</summary>
    public static BallLook? LookOf(string? id)
    {
        for (int i = 0; i < s_looks.Length; i++)
        {
            if (string.Equals(s_looks[i].Id, id, StringComparison.Ordinal))
            {
                return s_looks[i];
            }
        }

        return null;
    }

    /// <summary>The phrase key of a type's short name, shown on its button: its text's key with "_NAME".</summary>
    public static string NameKey(string localizedDescription) => localizedDescription + "_NAME";

    /// <summary>The twenty definitions, in library order.</summary>
    public static BallTypeDefinition[] All()
    {
        var all = new BallTypeDefinition[COUNT];
        for (int i = 0; i < COUNT; i++)
        {
            BallLook look = s_looks[i];
            var rule = s_rules[i];
            string key = "BALL_" + look.Id.ToUpperInvariant();
            all[i] = new BallTypeDefinition
            {
                id = look.Id,
                name = char.ToUpperInvariant(look.Id[0]) + look.Id[1..],
                localizedDescription = key,
                displayImage = look.Id,
                innerPrefab = s_patterns.Value[i],
                particlePrefab = s_trails.Value[i],
                unlockCost = rule.Cost,
                unlockLevel = rule.Level,
                unlockViaAd = rule.Adverts,
                attractFactor = rule.Attract,
                maxSpeed = rule.Speed,
                friction = rule.Friction,
                rotateInnerWithOuter = rule.RollPattern,
                isFireball = rule.Fireball,
                unlockCondition = rule.Condition,
            };
        }

        return all;
    }

    private static Prefab?[] Make(Func<int, Prefab?> make)
    {
        var made = new Prefab?[COUNT];
        for (int i = 0; i < COUNT; i++)
        {
            made[i] = make(i);
        }

        return made;
    }

    private static readonly Lazy<Mesh> s_band = new(() => ProceduralMeshes.Ring("Ball band", 0.30f, 0.40f, 40));
    private static readonly Lazy<Mesh> s_halo = new(() => ProceduralMeshes.Ring("Ball halo", 0.5f, 0.565f, 48));
    private static readonly Lazy<Mesh> s_stripe = new(() => ProceduralMeshes.Ring("Ball stripe", 0.47f, 0.515f, 48));

    /// <summary>
    /// The pattern, built for a ball one unit across and sized to the ball it goes on
    /// (<see cref="BallDress"/>): a shell in the body colour (over plain balls only, so coloured balls
    /// keep the colour they link by) and the accent shape.
    /// </summary>
    private static Prefab PatternPrefab(BallLook look)
    {
        var body = new Material("Ball " + look.Id, look.Body);
        var accent = new Material("Ball " + look.Id + " accent", look.Accent) { emission = look.Accent.WithAlpha(1f) * 0.15f };
        return new Prefab("Ball pattern " + look.Id, root =>
        {
            World world = root.World;
            SceneObject shell = world.CreateObject("Shell", root.Transform);
            shell.Transform.LocalScale = new Vector3(1.006f);
            shell.AddComponent<MeshRenderer>(r =>
            {
                r.mesh = ProceduralMeshes.UnitSphere;
                r.material = body;
            });
            SceneObject pattern = world.CreateObject("Pattern", root.Transform);
            switch (look.Pattern)
            {
                case BallPattern.Cap:
                    Part(pattern, ProceduralMeshes.UnitSphere, accent, new Vector3(0f, 0.2f, 0f), new Vector3(0.66f));
                    break;
                case BallPattern.Band:
                    Part(pattern, s_band.Value, accent, new Vector3(0f, 0.33f, 0f), Vector3.One);
                    break;
                case BallPattern.Stripe:
                    Part(pattern, s_stripe.Value, accent, Vector3.Zero, Vector3.One).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                    break;
                case BallPattern.Halo:
                    Part(pattern, s_halo.Value, accent, new Vector3(0f, 0.02f, 0f), Vector3.One);
                    break;
                default:
                    for (int i = 0; i < 5; i++)
                    {
                        float a = i * MathF.Tau / 5f;
                        Part(pattern, ProceduralMeshes.UnitSphere, accent, new Vector3(MathF.Cos(a) * 0.3f, 0.36f, MathF.Sin(a) * 0.3f), new Vector3(0.2f));
                    }

                    break;
            }

            root.AddComponent<BallDress>(d => d.shell = shell);
        });
    }

    private static SceneObject Part(SceneObject parent, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        SceneObject part = parent.World.CreateObject("Part", parent.Transform);
        part.Transform.LocalPosition = position;
        part.Transform.LocalScale = scale;
        part.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = material;
        });
        return part;
    }

    private static Prefab TrailPrefab(BallLook look)
    {
        var material = new Material("Trail " + look.Id, Color.White) { unlit = true };
        return new Prefab("Ball trail " + look.Id, root => root.AddComponent<TrailRenderer>(t =>
        {
            t.material = material;
            t.time = 0.45f;
            t.widthMultiplier = 0.5f;
            t.startColor = look.Accent.WithAlpha(0.7f);
            t.endColor = look.Accent.WithAlpha(0f);
            t.emitting = false;
        }));
    }
}

/// <summary>
/// Fits a ball type's pattern to the ball it is put on: scaled to the ball's size, and the body-coloured
/// shell kept only on plain balls (colour 0), so a coloured ball still shows the colour it links by.
/// </summary>
public sealed class BallDress : Component
{
    public SceneObject? shell;

    protected override void OnFirstFrame()
    {
        Ball? ball = Transform.Parent?.SceneObject.GetComponent<Ball>();
        if (ball is null)
        {
            return;
        }

        Transform.LocalScale = new Vector3(ball.radius * 2f);
        shell?.SetActive(ball.colour == 0);
    }
}
