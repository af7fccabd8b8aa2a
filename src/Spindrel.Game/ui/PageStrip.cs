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
}
