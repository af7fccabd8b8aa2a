using System.Numerics;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// The one visual language of every screen and popup: a warm paper card with a soft drop shadow on the
/// dark board colour, ink-coloured headings, pill buttons with a darker lip under a bright face, and
/// round icon buttons on a translucent dark disc. Screens build from these pieces so they all match;
/// sizes are on the 1080 x 1920 reference canvas (no text below <see cref="SMALLEST_TEXT"/>).
/// Texts are given already looked up in the phrase table.
/// </summary>
public static class UiKit
{
    /// <summary>The smallest font size any label may use (about 14 pixels at 540 x 960).</summary>
    public const float SMALLEST_TEXT = 30f;
    public const float HEADING_TEXT = 92f;
    public const float BODY_TEXT = 44f;
    public const float BUTTON_TEXT = 60f;
    public const float CARD_RADIUS = 64f;
    public const float LIP = 10f;

    public static readonly Color Night = Color.FromBytes(38, 44, 74);
    public static readonly Color Scrim = new(0.05f, 0.06f, 0.14f, 0.62f);
    public static readonly Color Paper = new(0.99f, 0.98f, 0.96f, 0.98f);
    public static readonly Color PaperShade = Color.FromBytes(236, 232, 242);
    public static readonly Color CardShadow = new(0.02f, 0.02f, 0.1f, 0.32f);
    public static readonly Color Ink = Color.FromBytes(44, 48, 78);
    public static readonly Color SoftInk = Color.FromBytes(107, 112, 143);
    public static readonly Color Disc = new(0.06f, 0.07f, 0.16f, 0.5f);

    public static readonly Color Coral = Color.FromBytes(255, 110, 96);
    public static readonly Color CoralLip = Color.FromBytes(200, 70, 70);
    public static readonly Color Teal = Color.FromBytes(64, 196, 214);
    public static readonly Color TealLip = Color.FromBytes(40, 146, 168);
    public static readonly Color Mint = Color.FromBytes(120, 214, 190);
    public static readonly Color MintLip = Color.FromBytes(70, 160, 140);
    public static readonly Color Violet = Color.FromBytes(150, 120, 230);
    public static readonly Color VioletLip = Color.FromBytes(106, 82, 180);
    public static readonly Color Grey = Color.FromBytes(190, 190, 204);
    public static readonly Color GreyLip = Color.FromBytes(150, 150, 168);

    public static readonly Color Gold = Color.FromBytes(255, 196, 70);
    public static readonly Color Silver = Color.FromBytes(196, 206, 222);
    public static readonly Color Bronze = Color.FromBytes(214, 140, 84);
    public static readonly Color GoldLip = Color.FromBytes(204, 136, 38);
    public static readonly Color GoldShine = Color.FromBytes(255, 228, 140);

    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    /// <summary>The lip colour that goes under a face colour of this kit (a darker shade for any other).</summary>
    public static Color LipOf(Color face)
    {
        if (face == Coral) return CoralLip;
        if (face == Teal) return TealLip;
        if (face == Mint) return MintLip;
        if (face == Violet) return VioletLip;
        if (face == Grey) return GreyLip;
        return new Color(face.R * 0.75f, face.G * 0.75f, face.B * 0.75f, face.A);
    }

    /// <summary>The medal colour of a rating (0 bronze, 1 silver, 2 gold); a light grey for none.</summary>
    public static Color MedalColour(int rating) => rating switch
    {
        0 => Bronze,
        1 => Silver,
        2 => Gold,
        _ => PaperShade,
    };

    /// <summary>A full-screen dark veil behind a popup.</summary>
    public static Image Veil(RectTransform parent, string name = "Veil")
        => UiBuilder.AddShape(UiBuilder.CreateFill(parent, name), ImageShape.RoundedRectangle, Scrim);

    /// <summary>
    /// A paper card filling <paramref name="rect"/> with its shadow below; returns the face, under which
    /// the card's content goes.
    /// </summary>
    public static RectTransform Card(RectTransform rect)
    {
        RectTransform shadow = UiBuilder.CreateSpanning(rect, "Card shadow", Vector2.Zero, Vector2.One, new Vector2(0f, -14f), Vector2.Zero);
        UiBuilder.AddShape(shadow, ImageShape.RoundedRectangle, CardShadow, CARD_RADIUS).raycastTarget = false;
        RectTransform face = UiBuilder.CreateFill(rect, "Card face");
        // The face catches presses so a tap on the card never falls through to what lies behind it.
        UiBuilder.AddShape(face, ImageShape.RoundedRectangle, Paper, CARD_RADIUS);
        return face;
    }

    /// <summary>A heading in ink, centred at <paramref name="y"/> below the top of <paramref name="parent"/>.</summary>
    public static TextLabel Heading(RectTransform parent, string name, string text, float y, float width = 860f)
        => Text(parent, name, text, new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(width, 120f), HEADING_TEXT, Ink);

    /// <summary>A wrapping body text in soft ink; shrinks to fit its box.</summary>
    public static TextLabel Body(RectTransform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = BODY_TEXT)
    {
        TextLabel label = Text(parent, name, text, anchor, position, size, fontSize, SoftInk);
        label.wrap = true;
        return label;
    }

    /// <summary>A single-line label that shrinks to fit (never below <see cref="SMALLEST_TEXT"/>).</summary>
    public static TextLabel Text(RectTransform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        TextLabel label = UiBuilder.AddText(UiBuilder.CreateRect(parent, name, anchor, position, size), text, fontSize, colour, alignment);
        label.bestFit = true;
        label.wrap = false;
        label.minSize = Math.Min(SMALLEST_TEXT, fontSize);
        return label;
    }

    /// <summary>
    /// A pill button: a darker lip under a bright face, an optional icon left of the caption. The face
    /// is the button's target graphic, so pressed and hovered tints show on it.
    /// </summary>
    public static Button Pill(RectTransform parent, string name, string caption, Color face, Vector2 anchor, Vector2 position, Vector2 size, Icon? icon = null)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, anchor, position, size);
        float radius = size.Y * 0.5f;
        RectTransform lip = UiBuilder.CreateSpanning(rect, "Lip", Vector2.Zero, Vector2.One, new Vector2(0f, -LIP), Vector2.Zero);
        UiBuilder.AddShape(lip, ImageShape.RoundedRectangle, LipOf(face), radius).raycastTarget = false;
        Image faceImage = UiBuilder.AddShape(UiBuilder.CreateFill(rect, "Face"), ImageShape.RoundedRectangle, face, radius);
        faceImage.raycastTarget = false;
        float textLeft = 0f;
        if (icon is Icon shown)
        {
            float iconSize = size.Y * 0.5f;
            UiBuilder.AddSprite(UiBuilder.CreateRect(rect, "Icon", new Vector2(0f, 0.5f), new Vector2(radius, 2f), new Vector2(iconSize, iconSize)), IconLibrary.Get(shown), Color.White).raycastTarget = false;
            // Room between the icon and the caption, so a long caption shrinks before it meets the icon.
            textLeft = iconSize * 0.8f;
        }

        Text(rect, "Caption", caption, s_centre, new Vector2(textLeft, 2f), new Vector2(size.X - radius * 1.2f - textLeft, size.Y * 0.8f), Math.Min(BUTTON_TEXT, size.Y * 0.46f), Color.White);
        UiBuilder.AddShape(rect, ImageShape.RoundedRectangle, Color.Clear, radius);
        Button button = UiBuilder.AddButton(rect);
        button.targetGraphic = faceImage;
        return button;
    }

    /// <summary>A round icon button on a coloured disc (the translucent dark one by default).</summary>
    public static Button Round(RectTransform parent, string name, Icon icon, Vector2 anchor, Vector2 position, float diameter = 140f, Color? disc = null)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, anchor, position, new Vector2(diameter, diameter));
        Image face = UiBuilder.AddShape(rect, ImageShape.Circle, disc ?? Disc);
        UiBuilder.AddSprite(UiBuilder.CreateRect(rect, "Icon", s_centre, Vector2.Zero, new Vector2(diameter * 0.56f, diameter * 0.56f)), IconLibrary.Get(icon), Color.White).raycastTarget = false;
        Button button = UiBuilder.AddButton(rect);
        button.targetGraphic = face;
        return button;
    }

    /// <summary>
    /// A coin of <paramref name="diameter"/>: a gold face on a darker rim, a light inner ring and a
    /// stamped bar, all distance-field shapes so it stays crisp at any size. Takes no presses.
    /// </summary>
    public static RectTransform Coin(RectTransform parent, string name, Vector2 anchor, Vector2 position, float diameter)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, anchor, position, new Vector2(diameter, diameter));
        CoinFace(rect);
        return rect;
    }

    /// <summary>Draws the coin of <see cref="Coin"/> filling <paramref name="rect"/>, its parts scaling with it.</summary>
    public static void CoinFace(RectTransform rect)
    {
        RectTransform lip = UiBuilder.CreateSpanning(rect, "Rim", Vector2.Zero, Vector2.One, new Vector2(0f, -0.07f * rect.Size.Y), Vector2.Zero);
        UiBuilder.AddShape(lip, ImageShape.Circle, GoldLip).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(rect, "Face"), ImageShape.Circle, Gold).raycastTarget = false;
        RectTransform ring = UiBuilder.CreateSpanning(rect, "Ring", new Vector2(0.17f, 0.17f), new Vector2(0.83f, 0.83f), Vector2.Zero, Vector2.Zero);
        UiBuilder.AddShape(ring, ImageShape.Ring, GoldShine, thickness: 0.05f * rect.Size.X).raycastTarget = false;
        RectTransform bar = UiBuilder.CreateSpanning(rect, "Stamp", new Vector2(0.43f, 0.33f), new Vector2(0.57f, 0.67f), Vector2.Zero, Vector2.Zero);
        UiBuilder.AddShape(bar, ImageShape.RoundedRectangle, GoldLip, cornerRadius: 0.5f * 0.14f * rect.Size.X).raycastTarget = false;
    }

    /// <summary>
    /// A round icon button with a lip, like a pill: a darker disc just below a bright face, the icon on
    /// top. The face is the button's target graphic.
    /// </summary>
    public static Button RoundLipped(RectTransform parent, string name, Icon icon, Color face, Vector2 anchor, Vector2 position, float diameter = 150f, float iconScale = 0.54f)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, anchor, position, new Vector2(diameter, diameter));
        UiBuilder.AddShape(rect, ImageShape.Circle, Color.Clear);
        RectTransform lip = UiBuilder.CreateSpanning(rect, "Lip", Vector2.Zero, Vector2.One, new Vector2(0f, -LIP), Vector2.Zero);
        UiBuilder.AddShape(lip, ImageShape.Circle, LipOf(face)).raycastTarget = false;
        Image faceImage = UiBuilder.AddShape(UiBuilder.CreateFill(rect, "Face"), ImageShape.Circle, face);
        faceImage.raycastTarget = false;
        float iconSize = diameter * iconScale;
        UiBuilder.AddSprite(UiBuilder.CreateRect(rect, "Icon", s_centre, new Vector2(0f, 2f), new Vector2(iconSize, iconSize)), IconLibrary.Get(icon), Color.White).raycastTarget = false;
        Button button = UiBuilder.AddButton(rect);
        button.targetGraphic = faceImage;
        return button;
    }

    /// <summary>Recolours a kit button's face and the lip under it.</summary>
    public static void SetFace(Button button, Color face)
    {
        if (button.targetGraphic is Image image)
        {
            image.color = face;
        }

        if (Child(button.GetComponent<RectTransform>(), "Lip")?.GetComponent<Image>() is { } lip)
        {
            lip.color = LipOf(face);
        }
    }

    /// <summary>The caption label of a pill button.</summary>
    public static TextLabel? CaptionOf(Button button) => Child(button.GetComponent<RectTransform>(), "Caption")?.GetComponent<TextLabel>();

    /// <summary>A paper-shade panel (a row or a well inside a card).</summary>
    public static RectTransform Panel(RectTransform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? colour = null, float radius = 40f)
    {
        RectTransform rect = UiBuilder.CreateRect(parent, name, anchor, position, size);
        UiBuilder.AddShape(rect, ImageShape.RoundedRectangle, colour ?? PaperShade, radius).raycastTarget = false;
        return rect;
    }

    /// <summary>An icon image (white unless tinted).</summary>
    public static Image IconImage(RectTransform parent, string name, Icon icon, Vector2 anchor, Vector2 position, float size, Color? tint = null)
    {
        Image image = UiBuilder.AddSprite(UiBuilder.CreateRect(parent, name, anchor, position, new Vector2(size, size)), IconLibrary.Get(icon), tint ?? Color.White);
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Canvas units between a focused button's edge (its lip included) and the focus ring's line.</summary>
    public const float FOCUS_GAP = 14f;

    /// <summary>How far the ring breathes outwards at the top of its pulse.</summary>
    public const float FOCUS_BREATH = 7f;

    /// <summary>Seconds of one breath of the focus ring.</summary>
    public const float FOCUS_PULSE_SECONDS = 1.4f;

    /// <summary>The ring's bright line and the dark edge round it that keeps it clear on paper and on the board alike.</summary>
    public static readonly Color FocusLine = Color.FromBytes(255, 214, 92);
    public static readonly Color FocusEdge = new(0.08f, 0.09f, 0.2f, 0.72f);

    /// <summary>
    /// The focus ring's look: line and edge colours and widths (canvas units). High contrast draws a white
    /// line on a solid black edge, both wider, that stays at full strength.
    /// </summary>
    public static (Color Line, Color Edge, float LineWidth, float EdgeWidth) FocusStyle(bool highContrast)
        => highContrast ? (Color.White, Color.Black, 12f, 7f) : (FocusLine, FocusEdge, 10f, 5f);

    /// <summary>
    /// The focus ring under <paramref name="parent"/>: a rounded outline in the bright line colour over a
    /// slightly wider dark one. Returns the root (sized and placed round the focused button by its owner)
    /// and the two outlines. Takes no presses.
    /// </summary>
    public static (RectTransform Root, Image Edge, Image Line) FocusRing(RectTransform parent)
    {
        RectTransform root = UiBuilder.CreateRect(parent, "Focus ring", s_centre, Vector2.Zero, new Vector2(100f, 100f));
        Image edge = UiBuilder.AddShape(UiBuilder.CreateFill(root, "Edge"), ImageShape.RoundedRectangle, FocusEdge, 40f, 18f);
        edge.raycastTarget = false;
        Image line = UiBuilder.AddShape(UiBuilder.CreateFill(root, "Line"), ImageShape.RoundedRectangle, FocusLine, 40f, 8f);
        line.raycastTarget = false;
        return (root, edge, line);
    }

    private static Spindrel.Engine.Scene.SceneObject? Child(RectTransform? rect, string name)
    {
        if (rect is null)
        {
            return null;
        }

        Spindrel.Engine.Scene.Transform t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.Name == name)
            {
                return t.GetChild(i).SceneObject;
            }
        }

        return null;
    }
}
