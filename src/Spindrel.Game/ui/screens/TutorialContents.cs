using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>The tutorial dialog: a card with the step's text and a next button, its two arrows, and the hint layer under it.</summary>
public static partial class ScreenContents
{
    /// <summary>How far a tutorial arrow's pointer stands off the card's edge.</summary>
    public const float TUTORIAL_ARROW_REACH = 92f;

    /// <summary>
    /// Fills the tutorial popup: an alpha group on the popup (play stopping fades it), the text, the next
    /// button, an up and a down arrow on the card's edges (a paper tail and a nodding mint pointer), and,
    /// just below the popup in drawing order, the hint layer with its focus ring.
    /// </summary>
    private static void TutorialDialog(GUIManager gui, RectTransform popup)
    {
        popup.SceneObject.AddComponent<CanvasGroup>();
        RectTransform layer = HintLayer(gui, popup);

        RectTransform content = Card(popup);
        TextLabel text = UiKit.Body(content, "Text", "", s_top, new Vector2(0f, -150f), new Vector2(800f, 220f), 46f);
        text.color = UiKit.Ink;
        gui.tutorialText = text;
        Pill(content, "TutorialNext", "UI_Next", UiKit.Mint, new Vector2(0f, -345f), new Vector2(360f, 112f), Icon.ArrowRight, gui.TutorialNextPressed, CONFIRM);
        gui.tutorialUpArrow = TutorialArrow(content, "Up arrow", up: true);
        gui.tutorialDownArrow = TutorialArrow(content, "Down arrow", up: false);
        layer.GetComponent<TutorialFocusMarker>()!.popupContent = content.GetComponent<CanvasGroup>();
    }

    private static RectTransform HintLayer(GUIManager gui, RectTransform popup)
    {
        RectTransform parent = popup.Parent!;
        RectTransform layer = UiBuilder.CreateRect(parent, "Tutorial hints", s_centre, Vector2.Zero, Vector2.Zero);
        layer.Transform.SetSiblingIndex(popup.Transform.SiblingIndex);
        RectTransform ringRect = UiBuilder.CreateRect(layer, "Focus ring", s_centre, Vector2.Zero, new Vector2(190f, 190f));
        Image ring = UiBuilder.AddShape(ringRect, ImageShape.Ring, UiKit.Gold.WithAlpha(0f), 0f, 12f);
        ring.raycastTarget = false;
        layer.SceneObject.AddComponent<TutorialFocusMarker>(m =>
        {
            m.popup = popup;
            m.ring = ring;
        });
        gui.tutorialAnimations = layer;
        return layer;
    }

    /// <summary>An arrow on the card's top or bottom edge, centred; the tutorials move it sideways.</summary>
    private static RectTransform TutorialArrow(RectTransform content, string name, bool up)
    {
        RectTransform arrow = UiBuilder.CreateRect(content, name, up ? s_top : s_bottom, Vector2.Zero, new Vector2(120f, 120f));
        float sign = up ? 1f : -1f;
        // A paper tail just outside the card's edge, clear of what sits along it inside.
        RectTransform tail = UiBuilder.CreateRect(arrow, "Tail", s_centre, new Vector2(0f, sign * 16f), new Vector2(60f, 60f));
        tail.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 0.25f);
        UiBuilder.AddShape(tail, ImageShape.RoundedRectangle, UiKit.Paper, 12f).raycastTarget = false;

        RectTransform pointer = UiBuilder.CreateRect(arrow, "Pointer", s_centre, new Vector2(0f, sign * TUTORIAL_ARROW_REACH), new Vector2(92f, 92f));
        UiBuilder.AddShape(UiBuilder.CreateSpanning(pointer, "Lip", Vector2.Zero, Vector2.One, new Vector2(0f, -7f), Vector2.Zero), ImageShape.Circle, UiKit.MintLip).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(pointer, "Face"), ImageShape.Circle, UiKit.Mint).raycastTarget = false;
        Image icon = UiKit.IconImage(pointer, "Icon", Icon.ArrowRight, s_centre, Vector2.Zero, 58f, Color.White);
        icon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sign * MathF.PI * 0.5f);
        pointer.SceneObject.AddComponent<TutorialBob>(b => b.direction = new Vector2(0f, sign));
        return arrow;
    }
}
