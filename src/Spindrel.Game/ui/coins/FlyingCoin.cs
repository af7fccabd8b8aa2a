using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

/// <summary>
/// One coin on its way to the counter: its world y and x each follow their own ease curve to the target
/// while it grows to twice its size, all three ending together; the y tween's completion is the landing.
/// The callbacks are made once per copy, and copies come from the world's pool, so a flight allocates
/// nothing once a copy has flown.
/// </summary>
public sealed class FlyingCoin : Component
{
    private RectTransform? m_rect;
    private GUIManager? m_gui;
    private GUIManager.CoinPair m_pair;
    private Action<float>? m_setY;
    private Action<float>? m_setX;
    private Action? m_landed;

    /// <summary>True from the start of a flight to its landing.</summary>
    public bool Flying { get; private set; }

    /// <summary>The screen point the flight ends at, taken when it started.</summary>
    public Vector2 Destination { get; private set; }

    /// <summary>The ease curve of the flight's height.</summary>
    public Ease VerticalCurve { get; private set; }

    /// <summary>The ease curve of the flight's sideways motion.</summary>
    public Ease HorizontalCurve { get; private set; }

    /// <summary>Flies to <paramref name="target"/> (a screen point, sampled now) over <paramref name="seconds"/>.</summary>
    public void Fly(GUIManager gui, in GUIManager.CoinPair pair, Vector2 target, Ease vertical, Ease horizontal, float seconds)
    {
        m_rect ??= GetComponent<RectTransform>();
        m_setY ??= SetY;
        m_setX ??= SetX;
        m_landed ??= Landed;
        m_gui = gui;
        m_pair = pair;
        Flying = true;

        // Tweens step in the order they were started: x and the growth are put down first, so when the
        // y tween's completion lands the coin every one of them has reached its end.
        Vector3 at = m_rect!.Position;
        Destination = target;
        VerticalCurve = vertical;
        HorizontalCurve = horizontal;
        World.Tweens.Value(SceneObject, at.X, target.X, seconds, m_setX).SetEase(horizontal);
        World.Tweens.Scale(Transform, Transform.LocalScale * 2f, seconds);
        World.Tweens.Value(SceneObject, at.Y, target.Y, seconds, m_setY).SetEase(vertical).SetOnComplete(m_landed);
    }

    private void SetY(float y)
    {
        Vector3 p = m_rect!.Position;
        m_rect.Position = new Vector3(p.X, y, p.Z);
    }

    private void SetX(float x)
    {
        Vector3 p = m_rect!.Position;
        m_rect.Position = new Vector3(x, p.Y, p.Z);
    }

    private void Landed()
    {
        Flying = false;
        GUIManager? gui = m_gui;
        m_gui = null;
        if (gui is { IsAlive: true })
        {
            gui.OnCoinCollectComplete(m_pair);
        }
        else
        {
            World.Destroy(SceneObject);
        }
    }
}
