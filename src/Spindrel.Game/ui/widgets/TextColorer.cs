using Korvane.Managers;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// Keeps a label in the colour of the loaded level's theme: on every scene load it blends the label
/// towards the theme's text colour (levels take the themes in turn), or back to the colour the label
/// had when first seen on the title scene. Each step blends the already blended colour, so the change
/// comes early; the last step sets the target exactly.
/// </summary>
public sealed class TextColorer : Component
{
    /// <summary>Seconds of a blend when no theme manager gives one (the title scene has none).</summary>
    public const float DEFAULT_BLEND_SECONDS = 1f;

    public TextLabel? _text;
    public Color _defaultColor;
    public Color _targetColor;
    public int _currentTheme;

    private Action<int>? m_onSceneLoaded;
    private Action<float>? m_update;
    private Action? m_finish;

    /// <summary>Starts the blend for the scene of <paramref name="buildIndex"/>.</summary>
    public void OnSceneLoaded(int buildIndex)
    {
        if (_text is null)
        {
            _text = GetComponent<TextLabel>();
            if (_text is null)
            {
                return;
            }

            _defaultColor = _text.color;
        }

        ThemeManager? themes = ThemeManager.s_InstanceExists ? ThemeManager.s_Instance : null;
        if (buildIndex <= 0)
        {
            _targetColor = _defaultColor;
        }
        else
        {
            if (themes is null || themes.themes.Count == 0)
            {
                return;
            }

            _currentTheme = ThemeManager.ThemeIndexFor(buildIndex, themes.themes.Count);
            _targetColor = themes.themes[_currentTheme].textColor;
        }

        m_update ??= updateTween;
        m_finish ??= finishTween;
        World.Tweens.Value(SceneObject, 0f, 1f, themes?.blendTime ?? DEFAULT_BLEND_SECONDS, m_update).SetOnComplete(m_finish);
    }

    protected override void OnEnable()
    {
        m_onSceneLoaded ??= OnSceneLoaded;
        World.Scenes.SceneLoaded += m_onSceneLoaded;
    }

    protected override void OnDisable()
    {
        if (m_onSceneLoaded is not null)
        {
            World.Scenes.SceneLoaded -= m_onSceneLoaded;
        }
    }

    private void updateTween(float val)
    {
        if (_text is not null)
        {
            _text.color = Color.Lerp(_text.color, _targetColor, val);
        }
    }

    private void finishTween()
    {
        if (_text is not null)
        {
            _text.color = _targetColor;
        }
    }
}
