/*
 * Checks which graphic lies under a point and what follows from it: clicks, tints, and the alpha
 * and raycast rules that groups hand down the tree. The tests build nested panels on a canvas as
 * large as its reference size, so canvas units are pixels and the centre is (540, 960). Queries on
 * the interface come after Refresh, while Tap and the tint test run world frames, which pick up
 * the mouse from the input snapshot. The last test converts world points to canvas positions
 * through a camera.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Engine.UI;

public class HitTestingTests
{
    private readonly World m_world = new();
    private readonly RectTransform m_canvas;

    public HitTestingTests()
    {
        m_world.Rendering.SetScreenSize(1080, 1920);
        m_canvas = UiBuilder.CreateCanvas(m_world, "Canvas");
    }

    /// <summary>
    /// Centres the panel on its parent, shifted by position. The shape matters: it adds the Graphic
    /// that raycasts, tints and alpha entries refer to.
    /// </summary>
    private RectTransform Panel(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, new Vector2(0.5f, 0.5f), position, size);
        UiBuilder.AddShape(rect, ImageShape.RoundedRectangle, Color.White, 10f);
        return rect;
    }

    /// <summary>
    /// Press and release fall in separate frames and may be at different points, which allows a
    /// release away from the button.
    /// </summary>
    private void Tap(Vector2 down, Vector2 up)
    {
        m_world.Input.Snapshot.MousePosition = down;
        m_world.Input.Snapshot.MouseDown = true;
        m_world.RunFrame();
        m_world.Input.Snapshot.MousePosition = up;
        m_world.Input.Snapshot.MouseDown = false;
        m_world.RunFrame();
    }

    [Fact]
    public void Hits_are_reported_topmost_first_in_draw_order()
    {
        RectTransform back = Panel(m_canvas, "Back", Vector2.Zero, new Vector2(400f, 400f));
        RectTransform front = Panel(m_canvas, "Front", new Vector2(100f, 0f), new Vector2(400f, 400f));
        RectTransform child = Panel(back, "Child of back", Vector2.Zero, new Vector2(100f, 100f));
        m_world.Interface.Refresh();
        var hits = new List<Graphic>();

        // The point (560, 960) lies in all three: back covers x 340 to 740, front 440 to 840 and
        // the child 490 to 590.
        m_world.Interface.RaycastAll(new Vector2(540f + 20f, 960f), hits);

        // Drawing goes depth first: back, its child, then front. Hits are the reverse, so front
        // comes before the child although the child is nested deeper and was created last.
        Assert.Equal(new[] { front.GetComponent<Graphic>(), child.GetComponent<Graphic>(), back.GetComponent<Graphic>() }, hits);
        Assert.True(m_world.Interface.IsPointerOverInterface(new Vector2(540f, 960f)));
        Assert.False(m_world.Interface.IsPointerOverInterface(new Vector2(10f, 10f)));
    }

    [Fact]
    public void A_group_that_does_not_block_lets_hits_pass_to_what_lies_below()
    {
        RectTransform below = Panel(m_canvas, "Below", Vector2.Zero, new Vector2(400f, 400f));
        RectTransform overlay = Panel(m_canvas, "Overlay", Vector2.Zero, new Vector2(800f, 800f));
        // The flag must also reach the overlay's child, which has no group of its own but covers
        // the tested point.
        overlay.SceneObject.AddComponent<CanvasGroup>(g => g.blocksRaycasts = false);
        Panel(overlay, "Overlay child", Vector2.Zero, new Vector2(100f, 100f));
        m_world.Interface.Refresh();

        Assert.Same(below.GetComponent<Graphic>(), m_world.Interface.RaycastTop(new Vector2(540f, 960f)));
    }

    [Fact]
    public void Alpha_groups_multiply_down_the_tree_unless_a_group_ignores_its_parents()
    {
        RectTransform outer = Panel(m_canvas, "Outer", Vector2.Zero, new Vector2(400f, 400f));
        outer.SceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        RectTransform middle = Panel(outer, "Middle", Vector2.Zero, new Vector2(300f, 300f));
        middle.SceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0.5f);
        RectTransform inner = Panel(middle, "Inner", Vector2.Zero, new Vector2(200f, 200f));
        RectTransform free = Panel(middle, "Free", Vector2.Zero, new Vector2(100f, 100f));
        free.SceneObject.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0.8f;
            // Without this the result would be 0.5 * 0.5 * 0.8 = 0.2; with it the group starts
            // afresh and gives 0.8.
            g.ignoreParentGroups = true;
        });
        m_world.Interface.Refresh();

        // Single also fails if a panel is missing from the entries or listed twice.
        float AlphaOf(RectTransform r) => m_world.Interface.Entries.Single(e => e.Graphic.SceneObject == r.SceneObject).Alpha;
        Assert.Equal(0.5f, AlphaOf(outer));
        Assert.Equal(0.25f, AlphaOf(middle));
        // Inner has no group and takes over the product 0.5 * 0.5 = 0.25 from the groups above it.
        Assert.Equal(0.25f, AlphaOf(inner));
        Assert.Equal(0.8f, AlphaOf(free));
    }

    [Theory]
    [InlineData(true, true, true, 1)]
    [InlineData(false, true, true, 0)]
    [InlineData(true, false, true, 0)]
    [InlineData(true, true, false, 0)]
    public void A_press_and_release_over_an_interactable_button_clicks_it(bool buttonInteractable, bool groupInteractable, bool releaseOver, int clicks)
    {
        RectTransform panel = Panel(m_canvas, "Panel", Vector2.Zero, new Vector2(600f, 600f));
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.interactable = groupInteractable);
        RectTransform rect = Panel(panel, "Button", Vector2.Zero, new Vector2(200f, 100f));
        // The icon covers the centre and lies above the button's own shape, so the press hits the
        // icon first and has to find its way up to the button on the parent.
        RectTransform icon = Panel(rect, "Icon", Vector2.Zero, new Vector2(50f, 50f));
        int count = 0;
        Button button = UiBuilder.AddButton(rect, () => count++);
        button.interactable = buttonInteractable;

        // Both points of the good case lie in the button (x 440 to 640, y 910 to 1010). The point
        // (540, 1200) is outside it but still on the panel, which reaches up to y 1260.
        Tap(new Vector2(540f, 960f), releaseOver ? new Vector2(560f, 970f) : new Vector2(540f, 1200f));

        Assert.Equal(clicks, count);
        // The pressed state must end with the release even when that happens off the button and no
        // click is counted.
        Assert.False(button.IsPressed);
        Assert.NotNull(icon);
    }

    [Fact]
    public void A_held_button_is_tinted_with_its_pressed_colour_and_a_disabled_one_with_its_disabled_colour()
    {
        RectTransform rect = Panel(m_canvas, "Button", Vector2.Zero, new Vector2(200f, 100f));
        Button button = UiBuilder.AddButton(rect);
        var list = new UiDrawList();

        m_world.Input.Snapshot.MousePosition = new Vector2(540f, 960f);
        m_world.Input.Snapshot.MouseDown = true;
        m_world.RunFrame();
        m_world.Interface.BuildDrawList(list);
        Color held = list.Quads[0].Color;

        // The mouse stays down and no frame runs in between, so the disabled colour must win over
        // the pressed one as soon as the list is built again.
        button.interactable = false;
        m_world.Interface.BuildDrawList(list);
        Color disabled = list.Quads[0].Color;

        Assert.Equal(button.pressedColor, held);
        Assert.Equal(button.disabledColor, disabled);
    }

    /// <summary>
    /// Expected values are (viewport - 0.5) times the canvas size, as the pivot is the centre: 0.25
    /// gives -0.25 * 1080 = -270 and 0.75 gives 0.25 * 1920 = 480.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, -540f, -960f)]
    [InlineData(1f, 1f, 540f, 960f)]
    [InlineData(0.25f, 0.75f, -270f, 480f)]
    public void World_positions_convert_to_canvas_positions_relative_to_the_pivot(float viewportX, float viewportY, float canvasX, float canvasY)
    {
        SceneObject cameraObject = m_world.CreateObject("Camera");
        // Moved and tilted, so that a conversion that ignored the camera's position or rotation
        // would miss the expected points.
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 10f, -4f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1f));
        var camera = cameraObject.AddComponent<Spindrel.Engine.Rendering.Camera>();
        Vector3 world = camera.ViewportToWorldPoint(new Vector3(viewportX, viewportY, 12f));

        Vector2 onCanvas = UiPoints.WorldToCanvasPosition(m_canvas, camera, world);

        Assert.Equal(canvasX, onCanvas.X, 2);
        Assert.Equal(canvasY, onCanvas.Y, 2);
    }
}
