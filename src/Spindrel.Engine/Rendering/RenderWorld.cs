using System.Numerics;
using Spindrel.Engine.Mathematics;

namespace Spindrel.Engine.Rendering;

/// <summary>The scene's light: one directional light plus a sky-to-ground ambient.</summary>
public sealed class Lighting
{
    /// <summary>Direction the light travels (from the light towards the scene).</summary>
    public Vector3 direction = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    public Color color = new(1f, 0.97f, 0.92f);

    public float intensity = 0.75f;

    public Color ambientSky = new(0.62f, 0.66f, 0.75f);

    public Color ambientGround = new(0.36f, 0.34f, 0.38f);
}

/// <summary>
/// Everything a world has to draw: enabled cameras and renderers (registered while enabled), the
/// light, and the size of the game screen in pixels, which the host writes before each frame.
/// Lists keep registration order, so drawing is the same on every run.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> m_cameras = new();
    private readonly List<MeshRenderer> m_meshes = new();
    private readonly List<LineRenderer> m_lines = new();
    private readonly List<TrailRenderer> m_trails = new();
    private readonly List<ParticleEmitter> m_emitters = new();
    private readonly List<WorldText> m_texts = new();

    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    public Lighting Light { get; } = new();

    /// <summary>Share of the particles emitters make (0 … 1): below 1 for a player who asked for less motion.</summary>
    public float ParticleDensity
    {
        get => m_particleDensity;
        set => m_particleDensity = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>What every new particle's start size is multiplied by (0 … 1).</summary>
    public float ParticleSizeScale
    {
        get => m_particleSizeScale;
        set => m_particleSizeScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    private float m_particleDensity = 1f;
    private float m_particleSizeScale = 1f;

    /// <summary>Raised whenever a mesh renderer joins or leaves, so merged static geometry can be rebuilt.</summary>
    public int MeshSetVersion { get; private set; }

    public IReadOnlyList<Camera> Cameras => m_cameras;

    public IReadOnlyList<MeshRenderer> MeshRenderers => m_meshes;

    public IReadOnlyList<LineRenderer> Lines => m_lines;

    public IReadOnlyList<TrailRenderer> Trails => m_trails;

    public IReadOnlyList<ParticleEmitter> Emitters => m_emitters;

    public IReadOnlyList<WorldText> Texts => m_texts;

    /// <summary>The enabled camera tagged "MainCamera" (else the first enabled camera), or none.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < m_cameras.Count; i++)
            {
                if (m_cameras[i].Tag == Camera.MAIN_CAMERA_TAG)
                {
                    return m_cameras[i];
                }
            }

            return m_cameras.Count > 0 ? m_cameras[0] : null;
        }
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    internal void Register(Camera camera)
    {
        if (!m_cameras.Contains(camera))
        {
            m_cameras.Add(camera);
        }
    }

    internal void Unregister(Camera camera) => m_cameras.Remove(camera);

    internal void Register(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer mesh:
                AddOnce(m_meshes, mesh);
                MeshSetVersion++;
                break;
            case LineRenderer line:
                AddOnce(m_lines, line);
                break;
            case TrailRenderer trail:
                AddOnce(m_trails, trail);
                break;
            case ParticleEmitter emitter:
                AddOnce(m_emitters, emitter);
                break;
            case WorldText text:
                AddOnce(m_texts, text);
                break;
        }
    }

    internal void Unregister(Renderer renderer)
    {
        switch (renderer)
        {
            case MeshRenderer mesh:
                if (m_meshes.Remove(mesh))
                {
                    MeshSetVersion++;
                }

                break;
            case LineRenderer line:
                m_lines.Remove(line);
                break;
            case TrailRenderer trail:
                m_trails.Remove(trail);
                break;
            case ParticleEmitter emitter:
                m_emitters.Remove(emitter);
                break;
            case WorldText text:
                m_texts.Remove(text);
                break;
        }
    }

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item))
        {
            list.Add(item);
        }
    }
}
