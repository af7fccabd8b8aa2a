using System.Numerics;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

/// <summary>
/// Builds one one-shot effect under a template's root: flat rings, glows, particle bursts and floating
/// labels, each a child of the root, and an <see cref="EffectLifetime"/> that removes the root once the
/// last part has played. The board is seen from above, so everything lies flat in the x-z plane or faces
/// the camera. Sizes are radii in world units (a tile is one unit).
/// </summary>
internal sealed class EffectParts
{
    /// <summary>Parts float this far above the effect's point, clear of the floor they are spawned on.</summary>
    private const float LIFT = 0.05f;

    private static readonly Lazy<Mesh> s_thinRing = new(() => ProceduralMeshes.Ring("Effect ring thin", 0.45f, 0.5f, 64));
    private static readonly Lazy<Mesh> s_thickRing = new(() => ProceduralMeshes.Ring("Effect ring thick", 0.37f, 0.5f, 64));
    private static readonly Dictionary<(Texture?, BlendMode), Material> s_particleMaterials = new();

    private readonly SceneObject m_root;
    private float m_end;

    public EffectParts(SceneObject root) => m_root = root;

    /// <summary>Whether a flat ring is thin (an outline) or thick (a band).</summary>
    public enum RingWeight
    {
        Thin,
        Thick,
    }

    /// <summary>A flat ring that grows from <paramref name="fromRadius"/> to <paramref name="toRadius"/> while it fades.</summary>
    public EffectParts Ring(Color color, float fromRadius, float toRadius, float life, float delay = 0f, RingWeight weight = RingWeight.Thin, BlendMode blend = BlendMode.Transparent)
        => Flat("Ring", weight == RingWeight.Thin ? s_thinRing.Value : s_thickRing.Value, null, color, fromRadius * 2f, toRadius * 2f, life, delay, blend, 0f, Ease.Linear);

    /// <summary>A soft round glow (or a four-rayed star with <see cref="ProceduralTextures.Spark"/>) lying flat.</summary>
    public EffectParts Glow(Color color, float fromRadius, float toRadius, float life, float delay = 0f, Texture? texture = null, float spin = 0f, BlendMode blend = BlendMode.Transparent)
        => Flat("Glow", ProceduralMeshes.UnitQuad, texture ?? ProceduralTextures.SoftDisc, color, fromRadius * 2f, toRadius * 2f, life, delay, blend, spin, Ease.InQuad);

    /// <summary>A flat square the size of a tile (the flash of a tile that vanishes).</summary>
    public EffectParts Square(Color color, float fromSize, float toSize, float life)
        => Flat("Square", ProceduralMeshes.UnitQuad, null, color, fromSize, toSize, life, 0f, BlendMode.Transparent, 0f, Ease.InQuad);

    /// <summary>
    /// A burst of <paramref name="count"/> particles flying out along the floor (or up towards the camera
    /// for <see cref="EmitterShape.Hemisphere"/>), fading over their lives.
    /// </summary>
    public EffectParts Burst(
        Color color,
        int count,
        FloatRange speed,
        FloatRange life,
        FloatRange size,
        Texture? texture,
        BlendMode blend = BlendMode.Transparent,
        float drag = 3f,
        EmitterShape shape = EmitterShape.Circle,
        FloatRange spin = default,
        float grow = 1f,
        float delay = 0f,
        float shapeRadius = 0.15f)
    {
        SceneObject part = Child("Burst");
        part.AddComponent<ParticleEmitter>(e =>
        {
            e.material = ParticleMaterial(texture, blend);
            e.looping = false;
            e.playOnAwake = true;
            e.duration = delay + 0.02f;
            e.emissionRate = 0f;
            e.bursts.Add(new ParticleBurst(delay, count));
            e.maxParticles = count;
            e.startLifetime = life;
            e.startSpeed = speed;
            e.startSize = size;
            e.angularVelocity = spin;
            e.startColor = color;
            e.colorOverLifetime = new ColorGradient(
                new GradientKey(0f, Color.White),
                new GradientKey(0.6f, new Color(1f, 1f, 1f, 0.75f)),
                new GradientKey(1f, new Color(1f, 1f, 1f, 0f)));
            e.sizeOverLifetime = Curve.Linear(1f, grow);
            e.drag = drag;
            e.shape = shape;
            e.shapeRadius = shapeRadius;
        });
        Extend(delay + life.Max + 0.05f);
        return this;
    }

    /// <summary>
    /// A floating label with a dark shadow: it faces the camera, rises <paramref name="rise"/> units
    /// towards it and fades over <paramref name="life"/> seconds. <paramref name="offset"/> places it
    /// relative to the effect's point (+z is up the screen). A pickup's label floats by the pickup's own
    /// widget, any other by the floating-score widget. Its words are the phrase <paramref name="phraseKey"/>.
    /// </summary>
    public EffectParts Label(string phraseKey, Color color, float size, float life, float rise, Vector3 offset, bool pickup = false)
    {
        WorldText label = AddLabel(m_root, string.Empty, color, size, offset, labelObject =>
        {
            labelObject.AddComponent<WorldPhraseLabel>(l => l.key = phraseKey);
            if (pickup)
            {
                labelObject.AddComponent<PickupEffect>(floating =>
                {
                    floating.m_life = life;
                    floating.m_rise = rise;
                });
            }
            else
            {
                labelObject.AddComponent<ScoreEffect>(floating =>
                {
                    floating.dontSetText = true;
                    floating.m_life = life;
                    floating.m_rise = rise;
                });
            }
        });
        label.sortingOrder = 10;
        Extend(life + 0.05f);
        return this;
    }

    /// <summary>Adds the root's lifetime: the end of the last part.</summary>
    public void Done()
    {
        float seconds = m_end;
        m_root.AddComponent<EffectLifetime>(l => l.seconds = seconds);
    }

    /// <summary>
    /// A label and its shadow under <paramref name="parent"/>; <paramref name="addFloating"/> gives the
    /// label's object the widget that floats it away. The shadow is made the first sibling so it is drawn first.
    /// </summary>
    internal static WorldText AddLabel(SceneObject parent, string text, Color color, float size, Vector3 offset, Action<SceneObject> addFloating)
    {
        World world = parent.World;
        SceneObject labelObject = world.CreateObject("Label", parent.Transform);
        labelObject.Transform.LocalPosition = offset;
        WorldText label = labelObject.AddComponent<WorldText>(t =>
        {
            t.Text = text;
            t.color = color;
            t.characterSize = size;
            t.anchor = TextAnchor.MiddleCenter;
        });
        addFloating(labelObject);

        SceneObject shadowObject = world.CreateObject("Label shadow", parent.Transform);
        shadowObject.Transform.LocalPosition = offset;
        shadowObject.AddComponent<WorldText>(t =>
        {
            t.Text = text;
            t.characterSize = size;
            t.anchor = TextAnchor.MiddleCenter;
        });
        shadowObject.AddComponent<TextShadow>(s =>
        {
            s.source = label;
            s.offset = new Vector2(size * 0.06f, -size * 0.07f);
        });
        shadowObject.Transform.SetAsFirstSibling();
        return label;
    }

    private static Material ParticleMaterial(Texture? texture, BlendMode blend)
    {
        lock (s_particleMaterials)
        {
            if (!s_particleMaterials.TryGetValue((texture, blend), out Material? material))
            {
                // Shared: particles tint by their own colours, so the material never changes.
                material = new Material($"Effect particles ({texture?.Name ?? "plain"}, {blend})", Color.White)
                {
                    mainTexture = texture,
                    blend = blend,
                    unlit = true,
                };
                s_particleMaterials[(texture, blend)] = material;
            }

            return material;
        }
    }

    /// <summary>A flat part on a unit mesh (rings of radius 0.5, quads one unit across), so its scale is twice its radius.</summary>
    private EffectParts Flat(string name, Mesh mesh, Texture? texture, Color color, float fromScale, float toScale, float life, float delay, BlendMode blend, float spin, Ease fade)
    {
        SceneObject part = Child(name);
        part.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mesh;
            r.material = new Material($"Effect {name}", color)
            {
                mainTexture = texture,
                blend = blend,
                unlit = true,
            };
            r.sortingOrder = 5;
        });
        part.AddComponent<EffectFlash>(f =>
        {
            f.delay = delay;
            f.lifetime = life;
            f.startScale = fromScale;
            f.endScale = toScale;
            f.peakAlpha = color.A;
            f.spin = spin;
            f.fadeEase = fade;
        });
        Extend(delay + life);
        return this;
    }

    private SceneObject Child(string name)
    {
        SceneObject part = m_root.World.CreateObject(name, m_root.Transform);
        part.Transform.LocalPosition = new Vector3(0f, LIFT, 0f);
        return part;
    }

    private void Extend(float end) => m_end = MathF.Max(m_end, end);
}
