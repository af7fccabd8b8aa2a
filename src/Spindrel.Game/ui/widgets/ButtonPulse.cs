using System.Numerics;
using Spindrel.Engine.Scene;

/// <summary>
/// Draws the eye to a button with a repeating swell of its scale: each pulse rises to
/// <see cref="pulseScale"/> times the rest scale at its middle and comes back to it at its end. At most
/// one pulse runs; turning the pulsing off lets the running pulse finish at the rest scale.
/// </summary>
public sealed class ButtonPulse : Component
{
    /// <summary>Seconds of one pulse.</summary>
    public float pulseTime = 0.75f;

    /// <summary>Scale at the middle of a pulse, as a factor of the rest scale.</summary>
    public float pulseScale = 1.2f;

    /// <summary>Start pulsing before the first frame.</summary>
    public bool pulseOnStart;

    public Vector3 _defaultScale;
    public bool _pulsing;
    public bool _tweenActive;

    private bool m_restTaken;
    private Action<float>? m_update;
    private Action? m_finish;

    /// <summary>Pulses repeat while on; off lets the running pulse end and starts no other.</summary>
    public void SetPulsing(bool onOff)
    {
        TakeRest();
        _pulsing = onOff;
        if (onOff)
        {
            startPulse();
        }
    }

    protected override void OnFirstFrame()
    {
        TakeRest();
        if (pulseOnStart)
        {
            _pulsing = true;
            startPulse();
        }
    }

    // The button may be asked to pulse while hidden, before its own first frame, so the rest scale is
    // taken by whichever comes first.
    private void TakeRest()
    {
        if (!m_restTaken)
        {
            _defaultScale = Transform.LocalScale;
            m_restTaken = true;
        }
    }

    private void startPulse()
    {
        if (_tweenActive)
        {
            return;
        }

        _tweenActive = true;
        m_update ??= updatePulse;
        m_finish ??= finishPulse;
        World.Tweens.Value(SceneObject, 0f, 1f, pulseTime, m_update).SetOnComplete(m_finish);
    }

    private void updatePulse(float val)
        => Transform.LocalScale = _defaultScale * (1f + (pulseScale - 1f) * MathF.Sin(MathF.PI * val));

    private void finishPulse()
    {
        // sin(π) is not quite 0 in floats; the pulse ends on the rest scale exactly.
        Transform.LocalScale = _defaultScale;
        _tweenActive = false;
        if (_pulsing)
        {
            startPulse();
        }
    }
}
