/*
 * Checks that a tap on a see-through overlay is passed on to the buttons beneath it. One canvas
 * holds buttons that should react and others that are disabled, locked by a group or out of reach,
 * with the overlay added last and so on top. Every button appends its name to one list, which
 * therefore records both who was clicked and in what order.
 */
using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Simulation.Decor;

public class PassEventTests
{
    [Fact]
    public void A_tap_on_a_pass_through_overlay_reaches_every_interactable_button_below_topmost_first()
    {
        using var board = new Board();
        World world = board.World;
        var clicks = new List<string>();
        SceneObject canvas = world.CreateObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();

        // The order of the calls matters: a later sibling lies above an earlier one, so Middle has
        // to come before Bottom in the result.
        SceneObject Element(string name, Transform parent, Vector2 at, bool interactable = true)
        {
            SceneObject o = world.CreateObject(name, parent);
            o.AddComponent<RectTransform>().AnchoredPosition = at;
            o.AddComponent<Image>();
            o.AddComponent<Button>(b => b.interactable = interactable).onClick.AddListener(() => clicks.Add(name));
            return o;
        }

        Element("Bottom", canvas.Transform, Vector2.Zero);
        Element("Elsewhere", canvas.Transform, new Vector2(300f, 0f));
        Element("Disabled", canvas.Transform, Vector2.Zero, interactable: false);
        SceneObject locked = world.CreateObject("Locked group", canvas.Transform);
        locked.AddComponent<RectTransform>();
        locked.AddComponent<CanvasGroup>(g => g.interactable = false);
        // The button itself is interactable; only the group above it rules it out.
        Element("Locked", locked.Transform, Vector2.Zero);
        Element("Middle", canvas.Transform, new Vector2(20f, 0f));
        SceneObject overlay = world.CreateObject("Overlay", canvas.Transform);
        overlay.AddComponent<RectTransform>().SizeDelta = new Vector2(400f, 400f);
        overlay.AddComponent<Image>(i => i.color = Color.Clear);
        overlay.AddComponent<PassEvent>();
        // No Button is added to the overlay here, so PassEvent has to bring one, and this line
        // must come after it.
        overlay.GetComponent<Button>()!.onClick.AddListener(() => clicks.Add("Overlay"));
        board.Start();

        var snapshot = world.Input.Snapshot;
        // The point lies between the centred buttons and Middle, 20 units to the right, and hits
        // both. Elsewhere is 300 units off.
        snapshot.MousePosition = new Vector2(270f + 10f, 480f);
        snapshot.MouseDown = true;
        board.Host.RunFrames(1);
        // The click needs a frame with the button down and another with it released.
        snapshot.MouseDown = false;
        board.Host.RunFrames(1);

        Assert.Equal(new[] { "Middle", "Bottom", "Overlay" }, clicks);
    }
}
