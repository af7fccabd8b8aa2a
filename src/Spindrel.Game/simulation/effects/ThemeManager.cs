using Korvane.Singletons;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

namespace Korvane.Managers;

/// <summary>
/// Gives each level a colour theme by its build index: level scene b uses theme (b − 1) mod count. On
/// every scene load it blends the camera's background to the theme's colour (or back to the title
/// camera's own), keeps the theme's background particles running across levels of the same theme, and
/// serves the theme's materials to the <see cref="MaterialSwapper"/>s of the new scene. Its particles
/// survive loads, so the manager belongs on an object that does too (the run's persistent managers).
/// </summary>
public sealed class ThemeManager : Singleton<ThemeManager>
{
    /// <summary>Seconds of a colour blend.</summary>
    public float blendTime = 1f;

    /// <summary>The themes in order.</summary>
    public List<Theme> themes = new();

    public int _currentTheme;

    /// <summary>Background at the start of a blend.</summary>
    public Color currentBackground = Color.Clear;

    /// <summary>Background at the end of a blend.</summary>
    public Color targetBackground = Color.Clear;

    public ParticleEmitter? _currentParticles;

    /// <summary>Theme of the live background particles, −1 for none.</summary>
    public int _lastInstantiatedParticleTheme = -1;

    private readonly Action<int> m_onSceneLoaded;
    private readonly Action<float> m_onBlend;
    private readonly Action m_onBlendDone;

    public ThemeManager()
    {
        m_onSceneLoaded = OnSceneLoaded;
        m_onBlend = Blend;
        m_onBlendDone = BlendDone;
    }

    /// <summary>The current theme (a copy); an empty theme, which changes nothing, when the list is empty.</summary>
    public Theme currentTheme => (uint)_currentTheme < (uint)themes.Count ? themes[_currentTheme] : default;

    /// <summary>
    /// The theme index of level scene <paramref name="buildIndex"/>: (b − 1) mod count, or −1 for the
    /// title scene (b ≤ 0) and for an empty theme list.
    /// </summary>
    public static int ThemeIndexFor(int buildIndex, int themeCount)
        => buildIndex <= 0 || themeCount <= 0 ? -1 : (buildIndex - 1) % themeCount;

    protected override void OnEnable()
    {
        World.Scenes.SceneLoaded += m_onSceneLoaded;
        Camera? camera = World.Rendering.MainCamera;
        if (camera is not null)
        {
            currentBackground = camera.backgroundColor;
        }
    }

    protected override void OnDisable() => World.Scenes.SceneLoaded -= m_onSceneLoaded;

    private void OnSceneLoaded(int buildIndex)
    {
        // A level without themes is treated as the title: no particles, the camera keeps its own colour.
        int t = ThemeIndexFor(buildIndex, themes.Count);
        bool themed = t >= 0;
        if (!themed || t != _lastInstantiatedParticleTheme)
        {
            RetireParticles();
        }

        Camera? camera = World.Rendering.MainCamera;
        if (!themed)
        {
            _lastInstantiatedParticleTheme = -1;
            if (camera is not null)
            {
                targetBackground = camera.backgroundColor;
            }
        }
        else
        {
            _currentTheme = t;
            _lastInstantiatedParticleTheme = t;
            Theme theme = themes[t];
            if (_currentParticles is null && theme.bgParticles is not null)
            {
                SceneObject particles = World.Instantiate(theme.bgParticles);
                particles.SurviveSceneLoads();
                _currentParticles = particles.GetComponentInChildren<ParticleEmitter>();
            }

            if (camera is null)
            {
                return;
            }

            targetBackground = theme.cameraBackgroundColor;
        }

        World.Tweens.Value(SceneObject, 0f, 1f, blendTime, m_onBlend).SetOnComplete(m_onBlendDone);
    }

    /// <summary>Stops the live background particles and lets their object go once the last one has died.</summary>
    private void RetireParticles()
    {
        if (_currentParticles is not { IsAlive: true } particles)
        {
            _currentParticles = null;
            return;
        }

        particles.Stop();
        if (particles.GetComponent<ParticleAutoDestroy>() is null)
        {
            particles.SceneObject.AddComponent<ParticleAutoDestroy>();
        }

        _currentParticles = null;
    }

    private void Blend(float v)
    {
        Camera? camera = World.Rendering.MainCamera;
        if (camera is not null)
        {
            camera.backgroundColor = Color.Lerp(currentBackground, targetBackground, v);
        }
    }

    private void BlendDone()
    {
        Camera? camera = World.Rendering.MainCamera;
        if (camera is not null)
        {
            currentBackground = camera.backgroundColor;
        }
    }

    /// <summary>One colour theme: the board's and balls' materials, the background and text colours and the background particles.</summary>
    public struct Theme
    {
        public string name;
        public Material? gridMaterial;
        public Material? gridLinesMaterial;
        public Material? gridShadowMaterial;
        public Material? gridEndMaterial;
        public Material? gridEndLinesMaterial;
        public Material? gridEndShadowMaterial;
        public Material? gridEndInnerMaterial;
        public Material? gridEndInnerLinesMaterial;
        public Material? gridEndInnerShadowMaterial;
        public Material? gridEndCenterMaterial;
        public Material? gridEndCenterLinesMaterial;
        public Material? gridEndCenterShadowMaterial;
        public Material? mainBallMaterial;
        public Material? mainBallShadowMaterial;
        public Material? otherBallMaterial;
        public Material? otherBallShadowMaterial;
        public Color cameraBackgroundColor;
        public Color textColor;
        public Prefab? bgParticles;
    }
}
