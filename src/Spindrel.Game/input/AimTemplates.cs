using System.Numerics;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// Templates of the aiming control, made in code: the arrow, the two dashed trajectories, the highlight
/// under the cue ball and the touch ring. The arrow and the current pull's path are a vivid pink that
/// reads over the light tiles and the dark background alike; the full-pull path is a fainter ink.
/// </summary>
public static class AimTemplates
{
    /// <summary>Dashes per <see cref="AimLine.LengthMax"/> of path; the aim line keeps their size along any length.</summary>
    public const float DASHES_PER_FULL_PULL = 7f;

    private static readonly Color s_aim = new(1f, 0.18f, 0.53f, 0.95f);

    /// <summary>The colour of the arrow, the current pull's path and the power number.</summary>
    public static Color AimColor => s_aim;
    private static readonly Color s_fullPull = new(0.16f, 0.12f, 0.30f, 0.55f);

    /// <summary>
    /// The arrow: a flat ribbon whose width profile the aim line writes (0.05 along the shaft, 0.1 at the
    /// head); this multiplier makes the shaft 0.16 units and the head 0.32 units wide.
    /// </summary>
    public static Prefab Arrow() => Line("Aim arrow", s_aim, 3.2f, null);

    /// <summary>The current pull's predicted path, in dashes.</summary>
    public static Prefab DashedLine() => Line("Aim path", s_aim, 0.16f, ProceduralTextures.Dash);

    /// <summary>The full pull's predicted path (the interface's line template), thinner and fainter.</summary>
    public static Prefab FullPullLine() => Line("Aim full path", s_fullPull, 0.1f, ProceduralTextures.Dash);

    /// <summary>The marker on the floor under the cue ball while aiming: a soft glow and a ring that gently swell.</summary>
    public static Prefab Highlight() => new("Aim highlight", root =>
    {
        root.AddComponent<Pulse>();
        AddFlat(root, "Glow", ProceduralMeshes.UnitQuad, new Material("Aim highlight glow", s_aim with { A = 0.35f })
        {
            mainTexture = ProceduralTextures.SoftDisc,
            blend = BlendMode.Transparent,
            unlit = true,
        }, 1.5f);
        AddFlat(root, "Ring", ProceduralMeshes.UnitRing, new Material("Aim highlight ring", s_aim) { blend = BlendMode.Transparent, unlit = true }, 0.9f);
    });

    /// <summary>
    /// The touch ring on the interface canvas: a white ring over a dark halo (readable on any colour
    /// below) around a faint dot. It never takes hits, so it does not count as interface under a finger.
    /// </summary>
    public static Prefab TouchRing() => new("Touch ring", root =>
    {
        World world = root.World;
        AddShape(root, ImageShape.Ring, 190f, 22f, new Color(0.05f, 0.04f, 0.12f, 0.35f));
        AddShape(world.CreateObject("Ring", root.Transform), ImageShape.Ring, 176f, 10f, new Color(1f, 1f, 1f, 0.92f));
        AddShape(world.CreateObject("Dot", root.Transform), ImageShape.Circle, 34f, 0f, new Color(1f, 1f, 1f, 0.5f));
        root.AddComponent<TouchRing>();
    });

    /// <summary>
    /// The arrow, the current pull's path and the highlight, made once per world, so its pool serves the
    /// aim line of every level.
    /// </summary>
    public static (Prefab Arrow, Prefab DashedLine, Prefab Highlight) Shared(World world)
    {
        WorldTemplates t = world.State.Get<WorldTemplates>();
        t.Arrow ??= Arrow();
        t.DashedLine ??= DashedLine();
        t.Highlight ??= Highlight();
        return (t.Arrow, t.DashedLine, t.Highlight);
    }

    private sealed class WorldTemplates
    {
        public Prefab? Arrow;
        public Prefab? DashedLine;
        public Prefab? Highlight;
    }

    /// <summary>A square rectangle of <paramref name="size"/> with a shape that never takes hits.</summary>
    private static void AddShape(SceneObject target, ImageShape shape, float size, float thickness, Color color)
    {
        target.AddComponent<RectTransform>(r => r.SizeDelta = new Vector2(size, size));
        target.AddComponent<Image>(i =>
        {
            i.shape = shape;
            i.thickness = thickness;
            i.color = color;
            i.raycastTarget = false;
        });
    }

    private static Prefab Line(string name, Color color, float width, Texture? dashes) => new(name, root =>
    {
        root.AddComponent<LineRenderer>(l =>
        {
            l.alignment = LineAlignment.TransformZ;
            l.useWorldSpace = true;
            l.widthMultiplier = width;
            l.textureMode = LineTextureMode.Stretch;
            l.material = new Material(name, color)
            {
                mainTexture = dashes,
                mainTextureScale = new Vector2(dashes is null ? 1f : DASHES_PER_FULL_PULL, 1f),
                blend = BlendMode.Transparent,
                unlit = true,
            };
            l.sortingOrder = 20;
        });
    });

    private static void AddFlat(SceneObject root, string name, Mesh mesh, Material material, float size)
    {
        SceneObject part = root.World.CreateObject(name, root.Transform);
        part.Transform.LocalScale = new Vector3(size, size, size);
        part.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = material;
        });
    }
}
