using System.Numerics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;

/// <summary>
/// One beat of a one-shot effect: after <see cref="delay"/> its renderer appears, grows from
/// <see cref="startScale"/> to <see cref="endScale"/> and fades from <see cref="peakAlpha"/> to nothing
/// over <see cref="lifetime"/>, then hides. Rings, glows and shapes of the effects are made of these.
/// The renderer's material must be its own (the templates give every copy a fresh one).
/// </summary>
public sealed class EffectFlash : Component
{
    public float delay;

    public float lifetime = 0.3f;

    public float startScale = 0.2f;

    public float endScale = 1f;

    public float peakAlpha = 1f;

    /// <summary>Degrees per second about the object's up axis (for star-shaped glows).</summary>
    public float spin;

    public Ease scaleEase = Ease.OutCubic;

    /// <summary>How the alpha falls: alpha = <see cref="peakAlpha"/> × (1 − ease(t)).</summary>
    public Ease fadeEase = Ease.InQuad;

    private Renderer? m_renderer;
    private float m_age;

    /// <summary>Progress 0 … 1 of the visible part; below 0 while waiting, 1 when done.</summary>
    public float Progress => lifetime <= 0f ? 1f : Math.Clamp((m_age - delay) / lifetime, -1f, 1f);

    protected override void OnCreate()
    {
        m_renderer = GetComponent<Renderer>();
        m_age = 0f; // a pooled copy starts its beat again
        Apply();
    }

    protected override void OnFrame()
    {
        m_age += World.Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (m_renderer is null)
        {
            return;
        }

        float t = Progress;
        bool visible = t >= 0f && t < 1f;
        if (m_renderer.Enabled != visible)
        {
            m_renderer.Enabled = visible;
        }

        if (!visible)
        {
            return;
        }

        float s = startScale + (endScale - startScale) * Easing.Evaluate(scaleEase, t);
        Transform.LocalScale = new Vector3(s, s, s);
        if (spin != 0f)
        {
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (m_age - delay) * spin * (MathF.PI / 180f));
        }

        if (m_renderer.material is { } material)
        {
            material.color = material.color with { A = peakAlpha * (1f - Easing.Evaluate(fadeEase, t)) };
        }
    }
}
