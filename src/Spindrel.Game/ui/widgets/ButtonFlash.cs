using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// A white flash over a pressed button: the image on this object turns opaque white on each click of
/// the nearest button on this object or above it, and fades back to clear over half a second.
/// Without an image it only listens; without a button it never flashes.
/// </summary>
public sealed class ButtonFlash : Component
{
    /// <summary>Seconds the flash takes to fade.</summary>
    public const float FLASH_SECONDS = 0.5f;

    public Image? _flashImage;
    public Button? _button;

    private Action? m_onClick;
    private Action<float>? m_fade;
    private Action? m_faded;

    /// <summary>Flashes the overlay (bound to the button's clicks).</summary>
    public void TaskOnClick()
    {
        if (_flashImage is null)
        {
            return;
        }

        _flashImage.color = Color.White;
        m_fade ??= Fade;
        m_faded ??= Faded;
        World.Tweens.Value(SceneObject, 1f, 0f, FLASH_SECONDS, m_fade).SetOnComplete(m_faded);
    }

    protected override void OnFirstFrame()
    {
        _flashImage = GetComponent<Image>();
        if (_flashImage is not null)
        {
            _flashImage.color = new Color(1f, 1f, 1f, 0f);
        }

        _button = NearestButton();
        if (_button is not null)
        {
            m_onClick ??= TaskOnClick;
            _button.onClick.AddListener(m_onClick);
        }
    }

    private Button? NearestButton()
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() is { } button)
            {
                return button;
            }
        }

        return null;
    }

    private void Fade(float value)
    {
        if (_flashImage is not null)
        {
            _flashImage.color = new Color(1f, 1f, 1f, value);
        }
    }

    private void Faded() => Fade(0f);
}
