using Spindrel.Engine.Input;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// What the paged strips (the level select's and the unlocks screen's) set up alike: pages one strip
/// width apart with each page's grid centred in its slot, and one marker per page.
/// </summary>
public static class PageStrip
{
    /// <summary>Pads and spaces <paramref name="strip"/> so a grid of <paramref name="columns"/> sits in the middle of each page of <paramref name="width"/>.</summary>
    public static void CentreGrids(HorizontalLayoutGroup strip, GridLayoutGroup grid, int columns, float width)
    {
        float block = grid.cellSize.X * columns + grid.spacing.X * (columns - 1);
        int inset = (int)((width - block) * 0.5f);
        strip.padding.left = inset;
        strip.spacing = 2 * inset;
    }

    /// <summary>Makes one marker per page under <paramref name="list"/> (when a template is given) and returns the markers' images.</summary>
    public static Image[] Markers(World world, RectTransform list, Prefab? template, int pages)
    {
        if (template is not null)
        {
            for (int i = 0; i < pages; i++)
            {
                world.Instantiate(template, list.Transform);
            }
        }

        return list.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).ToArray();
    }

    /// <summary>
    /// The page turn the keys ask for this frame (−1, 0 or 1). While the focus is shown the arrow keys and
    /// the d-pad move it among the cards, and a sideways move with no button that way turns the page;
    /// otherwise (the first press after the pointer was used, which also shows the focus) the page keys
    /// turn it as they always did.
    /// </summary>
    public static int KeyedTurn(World world)
    {
        UiFocus focus = world.Interface.Focus;
        if (focus.Move != FocusMove.None && !focus.Revealed)
        {
            return focus.Blocked == FocusMove.Left ? -1 : focus.Blocked == FocusMove.Right ? 1 : 0;
        }

        TouchInput input = world.Input;
        return input.WasActionPressed(LevelSelectSwiper.PAGE_LEFT) ? -1 : input.WasActionPressed(LevelSelectSwiper.PAGE_RIGHT) ? 1 : 0;
    }

    /// <summary>
    /// Where the focus goes on the new page after a keyed turn from card <paramref name="index"/> of a grid of
    /// <paramref name="columns"/>: the same row, at the edge it came in by (the first column moving right).
    /// </summary>
    public static int CarriedIndex(int index, int columns, int step, int count)
        => Math.Clamp(index / columns * columns + (step > 0 ? 0 : columns - 1), 0, Math.Max(0, count - 1));

    /// <summary>
    /// Carries the keys' focus across a page turn to the focused card's place on the new page
    /// (<paramref name="target"/>), or when that card cannot be pressed to <paramref name="fallback"/>, else
    /// to the page arrow the turn went by (<paramref name="arrow"/>), so the same key goes on turning pages.
    /// </summary>
    public static void CarryFocus(World world, Button? target, Button? fallback, Button? arrow)
    {
        UiFocus focus = world.Interface.Focus;
        if (Pressable(target))
        {
            focus.MoveTo(target!);
        }
        else if (Pressable(fallback))
        {
            focus.MoveTo(fallback!);
        }
        else if (Pressable(arrow))
        {
            focus.MoveTo(arrow!);
        }
    }

    private static bool Pressable(Button? button) => button is { interactable: true, IsActiveAndEnabled: true };
}
