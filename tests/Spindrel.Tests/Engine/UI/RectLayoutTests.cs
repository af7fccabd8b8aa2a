/*
 * Checks the arithmetic that places rectangles from anchors, pivot, offset and size, and the
 * layout groups that place children in rows and grids. The tests hang children under the 1000 x
 * 500 rectangle made by Parent and compare world positions and sizes worked out by hand. Plain
 * rectangles are read straight after a change without running a frame, while the groups are
 * applied by calling ForceLayout once the children exist. Position is the pivot point, which is
 * the centre unless a test passes another pivot.
 */
using System.Numerics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.UI;

public class RectLayoutTests
{
    /// <summary>A parent of 1000 x 500 whose bottom-left corner sits at the world origin.</summary>
    private static RectTransform Parent(World world)
    {
        SceneObject root = world.CreateObject("Parent");
        return root.AddComponent<RectTransform>(r =>
        {
            r.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(1000f, 500f));
            r.AnchoredPosition = Vector2.Zero;
        });
    }

    /// <summary>
    /// The size is the parent size times (anchorMax - anchorMin) plus sizeDelta. In the fourth row
    /// that is 1000 - 40 = 960 by 500 - 20 = 480, centred, so 20 to 980 and 10 to 490. In the fifth
    /// the top edge sits 5 below the parent's top at 495, and the height of 60 puts the bottom at
    /// 435.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> world bottom-left and top-right corners
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 450f, 225f, 550f, 275f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 110f, 70f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 890f, 430f, 990f, 480f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -40f, -20f, 20f, 10f, 980f, 490f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, -5f, 0f, 60f, 0f, 435f, 1000f, 495f)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 0f, 40f, 200f, 80f, 400f, 40f, 600f, 120f)]
    public void Anchors_pivot_and_size_delta_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY,
        float left, float bottom, float right, float top)
    {
        var world = new World();
        RectTransform child = UiBuilder.CreateSpanning(Parent(world), "Child", new Vector2(minX, minY), new Vector2(maxX, maxY), new Vector2(posX, posY), new Vector2(sizeX, sizeY), new Vector2(pivotX, pivotY));

        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);

        // Of the four corners, index 0 is the bottom-left and index 2 the top-right, diagonally
        // opposite, so the two fix the whole rectangle.
        Assert.Equal(new Vector3(left, bottom, 0f), corners[0]);
        Assert.Equal(new Vector3(right, top, 0f), corners[2]);
    }

    [Fact]
    public void Resizing_a_parent_stretches_anchored_children_and_moves_pinned_ones()
    {
        var world = new World();
        RectTransform parent = Parent(world);
        RectTransform stretched = UiBuilder.CreateFill(parent, "Fill");
        RectTransform pinned = UiBuilder.CreateRect(parent, "Top right", Vector2.One, new Vector2(-10f, -10f), new Vector2(20f, 20f), Vector2.One);

        // Both children were made under the old size and are not touched again, so their new
        // values have to follow from the parent.
        parent.SizeDelta = new Vector2(400f, 300f);

        Assert.Equal(new Vector2(400f, 300f), stretched.Size);
        // The top-right pivot stays 10 in from the new corner: 400 - 10 and 300 - 10.
        Assert.Equal(new Vector3(390f, 290f, 0f), pinned.Position);
    }

    [Fact]
    public void Setting_a_size_keeps_the_anchors_and_scale_and_rotation_come_from_the_transform()
    {
        var world = new World();
        RectTransform parent = Parent(world);
        RectTransform strip = UiBuilder.CreateSpanning(parent, "Strip", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(0f, 100f));

        strip.SetSizeWithCurrentAnchors(Axis.Vertical, 40f);
        // The anchors still span the parent's 1000 units, so a width of 600 has to be reached
        // through a negative size delta of -400.
        strip.SetSizeWithCurrentAnchors(Axis.Horizontal, 600f);
        strip.Transform.LocalScale = new Vector3(2f, 1f, 1f);

        Assert.Equal((new Vector2(0f, 0.5f), new Vector2(1f, 0.5f)), (strip.AnchorMin, strip.AnchorMax));
        Assert.Equal(new Vector2(600f, 40f), strip.Size);
        // Scaling by 2 about the centre at x 500 makes the half width 600, so 590 away is inside
        // and 610 is outside. Size above stays 600, as it leaves the scale out.
        Assert.True(strip.ContainsScreenPoint(new Vector2(500f + 590f, 250f)));
        Assert.False(strip.ContainsScreenPoint(new Vector2(500f + 610f, 250f)));
    }

    [Fact]
    public void Setting_the_world_position_moves_the_anchored_position()
    {
        var world = new World();
        RectTransform child = UiBuilder.CreateRect(Parent(world), "Ring", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10f, 10f));

        child.Position = new Vector3(100f, 50f, 0f);

        // The anchor is the parent's centre (500, 250), so the offset is 100 - 500 and 50 - 250.
        Assert.Equal(new Vector2(-400f, -200f), child.AnchoredPosition);
    }

    [Fact]
    public void A_horizontal_group_lines_children_up_after_the_padding_with_spacing_and_centres_them_vertically()
    {
        var world = new World();
        RectTransform parent = Parent(world);
        parent.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.padding = new Padding(30f, 0f, 0f, 0f);
            h.spacing = 20f;
            h.childAlignment = TextAnchor.MiddleLeft;
        });
        RectTransform a = UiBuilder.CreateRect(parent, "A", Vector2.Zero, Vector2.Zero, new Vector2(100f, 40f));
        RectTransform hidden = UiBuilder.CreateRect(parent, "Hidden", Vector2.Zero, Vector2.Zero, new Vector2(100f, 40f));
        RectTransform b = UiBuilder.CreateRect(parent, "B", Vector2.Zero, Vector2.Zero, new Vector2(50f, 80f));
        // The hidden child sits between A and B in order, so counting it would push B 120 units to
        // the right.
        hidden.SceneObject.SetActive(false);

        parent.GetComponent<HorizontalLayoutGroup>()!.ForceLayout();

        // A starts after the padding at 30 and is 100 wide, so its centre is 80. B starts at 130 +
        // 20 = 150 and is 50 wide, so its centre is 175. The middle of the 500 height is 250.
        Assert.Equal(new Vector3(80f, 250f, 0f), a.Position);
        Assert.Equal(new Vector3(175f, 250f, 0f), b.Position);
    }

    [Fact]
    public void A_horizontal_group_that_controls_and_expands_widths_shares_the_content_equally()
    {
        var world = new World();
        RectTransform parent = Parent(world);
        parent.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.padding = new Padding(10f, 10f, 10f, 10f);
            h.spacing = 20f;
            h.childControlWidth = h.childForceExpandWidth = true;
            h.childControlHeight = h.childForceExpandHeight = true;
        });
        RectTransform a = UiBuilder.CreateRect(parent, "A", Vector2.Zero, Vector2.Zero, new Vector2(5f, 5f));
        RectTransform b = UiBuilder.CreateRect(parent, "B", Vector2.Zero, Vector2.Zero, new Vector2(5f, 5f));

        parent.GetComponent<HorizontalLayoutGroup>()!.ForceLayout();

        // The width left over is 1000 - 20 padding - 20 spacing = 960, or 480 for each child, and
        // the height is 500 - 20 = 480. The children's own 5 x 5 size has no part in it.
        Assert.Equal(new Vector2(480f, 480f), a.Size);
        Assert.Equal(new Vector3(10f + 240f, 250f, 0f), a.Position);
        // B starts at 10 + 480 + 20 = 510, and half its width leads to its centre.
        Assert.Equal(new Vector3(510f + 240f, 250f, 0f), b.Position);
    }

    [Fact]
    public void A_grid_fills_rows_of_fixed_columns_from_the_top_left_with_spacing()
    {
        var world = new World();
        RectTransform parent = Parent(world);
        parent.SceneObject.AddComponent<GridLayoutGroup>(g =>
        {
            g.padding = new Padding(10f, 0f, 20f, 0f);
            g.cellSize = new Vector2(100f, 50f);
            g.spacing = new Vector2(10f, 5f);
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 3;
        });
        var cells = new List<RectTransform>();
        // Five cells in three columns leave the second row part full, and cell 4 lands in its
        // middle column.
        for (int i = 0; i < 5; i++)
        {
            cells.Add(UiBuilder.CreateRect(parent, $"Cell {i}", Vector2.Zero, Vector2.Zero, new Vector2(1f, 1f)));
        }

        parent.GetComponent<GridLayoutGroup>()!.ForceLayout();

        Assert.All(cells, c => Assert.Equal(new Vector2(100f, 50f), c.Size));
        // Rows count down from the top: 500 - 20 padding - 25, half a cell, gives y 455, and x is
        // 10 + 50.
        Assert.Equal(new Vector3(60f, 455f, 0f), cells[0].Position);
        Assert.Equal(new Vector3(280f, 455f, 0f), cells[2].Position);
        // One column step is 100 + 10 and one row step is 50 + 5, so x is 60 + 110 and y is 455 -
        // 55.
        Assert.Equal(new Vector3(170f, 400f, 0f), cells[4].Position);
    }
}
