using System.Numerics;
using Spindrel.Engine.Scene;

namespace Spindrel.Engine.UI;

/// <summary>
/// The root of a screen-space interface. Each frame the interface system sizes its rectangle to the
/// screen divided by the scale factor (from a <see cref="CanvasScaler"/> on the same object, else 1),
/// centres it on the screen and scales it, so children are laid out in canvas units and drawn in pixels.
/// Canvases draw in increasing <see cref="sortingOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform? Rect { get; private set; }

    /// <summary>Fits the canvas to a screen of the given pixel size.</summary>
    public void FitToScreen(int width, int height)
    {
        Rect ??= GetComponent<RectTransform>();
        if (Rect is null)
        {
            return;
        }

        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler is null ? 1f : scaler.ScaleFor(width, height);
        var size = new Vector2(width / ScaleFactor, height / ScaleFactor);
        if (Rect.SizeDelta != size || Rect.AnchorMin != Vector2.Zero || Rect.AnchorMax != Vector2.Zero)
        {
            Rect.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), size);
        }

        Rect.AnchoredPosition = new Vector2(width * 0.5f, height * 0.5f);
        var scale = new Vector3(ScaleFactor, ScaleFactor, 1f);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }
    }

    protected internal override void OnCreate()
    {
        Rect = GetComponent<RectTransform>();
        FitToScreen(World.Rendering.ScreenWidth, World.Rendering.ScreenHeight);
    }

    protected internal override void OnEnable() => World.Interface.Register(this);

    protected internal override void OnDisable() => World.Interface.Unregister(this);
}

/// <summary>
/// Scales a canvas so that its reference size fits the screen whole (the smaller of the two ratios):
/// a 1080 x 1920 reference on a 540 x 960 screen gives 0.5.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080f, 1920f);

    public float ScaleFor(int width, int height)
        => Math.Max(1e-4f, MathF.Min(width / referenceResolution.X, height / referenceResolution.Y));
}

/// <summary>
/// Where the game's portrait screen sits in a window of any size: the largest rectangle of the
/// reference aspect that fits, centred, with bars on the other sides.
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, float Scale)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, float referenceWidth = 1080f, float referenceHeight = 1920f)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = MathF.Min(windowWidth / referenceWidth, windowHeight / referenceHeight);
        int width = Math.Clamp((int)MathF.Round(referenceWidth * scale), 1, windowWidth);
        int height = Math.Clamp((int)MathF.Round(referenceHeight * scale), 1, windowHeight);
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, scale);
    }

    /// <summary>A window pixel (origin top-left, y down) as a game screen point (origin bottom-left, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - X, Y + Height - window.Y);

    /// <summary>A game screen point as a window pixel.</summary>
    public Vector2 ScreenToWindow(Vector2 screen) => new(X + screen.X, Y + Height - screen.Y);
}
