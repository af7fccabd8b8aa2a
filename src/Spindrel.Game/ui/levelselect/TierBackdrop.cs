using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// The level select's full-screen backdrop in the colour of the tier on screen: as the strip moves
/// between pages the colour blends from one tier's theme to the next.
/// </summary>
public sealed class TierBackdrop : Component
{
    public LevelSelectPanel? panel;

    public Image? image;

    /// <summary>One background colour per page.</summary>
    public Color[] colours = Array.Empty<Color>();

    /// <summary>The backdrop colour with the strip at <paramref name="page"/> (a fraction between pages); clamped to the pages.</summary>
    public static Color Blend(Color[] colours, float page)
    {
        if (colours.Length == 0)
        {
            return Color.Clear;
        }

        float p = Math.Clamp(page, 0f, colours.Length - 1);
        int low = (int)MathF.Floor(p);
        int high = Math.Min(low + 1, colours.Length - 1);
        return Color.Lerp(colours[low], colours[high], p - low);
    }

    protected override void OnLateFrame()
    {
        RectTransform? strip = panel?.rect;
        if (panel is null || image is null || strip is null || panel.separation <= 0f)
        {
            return;
        }

        float page = (panel.initialPos.X - strip.AnchoredPosition.X) / panel.separation;
        image.color = Blend(colours, page);
    }
}
