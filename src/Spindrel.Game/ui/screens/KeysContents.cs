using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Korvane.UI;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>The keys page of the settings: one row per aiming action with its key caps, a message line and a reset.</summary>
public static partial class ScreenContents
{
    /// <summary>The light grey under a key cap's white face.</summary>
    public static readonly Color KeyCapLip = Color.FromBytes(200, 198, 216);

    private const float KEYS_ROWS_TOP = 215f;
    private const float KEYS_ROWS_BOTTOM = 1170f;
    private const float KEYS_ROW_PITCH = 160f;
    private const float KEY_CAP_WIDTH = 180f;
    private const float KEY_CAP_GAP = 12f;
    private const float KEY_CAP_HEIGHT = 100f;

    /// <summary>
    /// The settings' keys button (a round one in the card's top-left corner, opposite the close button) and
    /// the keys page it opens over the settings card, inside <paramref name="popup"/> so it folds with it.
    /// </summary>
    public static KeysScreen Keys(GUIManager gui, RectTransform popup, RectTransform settingsContent)
    {
        RectTransform holder = UiBuilder.CreateFill(popup, "Keys");
        KeysScreen screen = holder.SceneObject.AddComponent<KeysScreen>(s => s.settingsContent = settingsContent.SceneObject);
        KeyboardButton(settingsContent).onClick.AddListener(screen.Open);

        // The page covers the card with a card of its own; its content keeps the popup's full size and fades with the fold.
        RectTransform page = UiBuilder.CreateFill(holder, "Keys page");
        UiBuilder.AddShape(page, ImageShape.RoundedRectangle, new Color(UiKit.Paper.R, UiKit.Paper.G, UiKit.Paper.B, 1f), UiKit.CARD_RADIUS);
        Vector2 size = popup.SizeDelta;
        RectTransform content = UiBuilder.CreateRect(page, "Content", s_centre, Vector2.Zero, size);
        content.SceneObject.AddComponent<CanvasGroup>();
        content.SceneObject.AddComponent<FoldFade>(f =>
        {
            f.popup = popup;
            f.fullHeight = size.Y;
        });
        UiKit.Heading(content, "Heading", Phrase(popup, "UI_Keys"), 104f, size.X - 260f);
        CloseButton(content, "KeysClose", screen.Close);

        int count = (int)AimAction.Count;
        float pitch = Math.Min(KEYS_ROW_PITCH, (KEYS_ROWS_BOTTOM - KEYS_ROWS_TOP) / count);
        float rowHeight = pitch - 18f;
        var caps = new KeysScreen.Cap[count * KeysScreen.SHOWN_SLOTS];
        for (int i = 0; i < count; i++)
        {
            var action = (AimAction)i;
            float y = KEYS_ROWS_TOP + rowHeight * 0.5f + i * pitch;
            RectTransform row = UiKit.Panel(content, KeyBindings.NameOf(action) + " row", s_top, new Vector2(0f, -y), new Vector2(820f, rowHeight));
            float disc = Math.Min(96f, rowHeight - 30f);
            UiBuilder.AddShape(UiBuilder.CreateRect(row, "Icon disc", s_left, new Vector2(75f, 0f), new Vector2(disc, disc)), ImageShape.Circle, UiKit.Violet).raycastTarget = false;
            ActionIcon(row, action, disc * 0.6f);
            UiKit.Text(row, "Label", Phrase(popup, KeysScreen.ActionPhrase(action)), s_left, new Vector2(285f, 0f), new Vector2(266f, 90f), 48f, UiKit.Ink, TextAnchor.MiddleLeft);
            for (int slot = 0; slot < KeysScreen.SHOWN_SLOTS; slot++)
            {
                float x = -20f - KEY_CAP_WIDTH * 0.5f - (KeysScreen.SHOWN_SLOTS - 1 - slot) * (KEY_CAP_WIDTH + KEY_CAP_GAP);
                KeysScreen.Cap cap = KeyCap(row, KeysScreen.CapName(action, slot), new Vector2(x, 4f), new Vector2(KEY_CAP_WIDTH, Math.Min(KEY_CAP_HEIGHT, rowHeight - 36f)));
                int chosenSlot = slot;
                cap.Button.onClick.AddListener(() => screen.Choose(action, chosenSlot));
                caps[i * KeysScreen.SHOWN_SLOTS + slot] = cap;
            }
        }

        TextLabel message = UiKit.Body(content, "Message", "", s_top, new Vector2(0f, -1222f), new Vector2(800f, 80f), 42f);
        TextLabel hint = UiKit.Text(content, "Hint", "", s_top, new Vector2(0f, -1282f), new Vector2(800f, 50f), 34f, UiKit.SoftInk);
        Button reset = UiKit.Pill(content, "KeysReset", Phrase(popup, "UI_KeysReset"), UiKit.Grey, s_top, new Vector2(0f, -1395f), new Vector2(620f, 124f), Icon.Retry);
        reset.onClick.AddListener(screen.ResetToDefaults);

        // While a key is awaited these take the keys' interface actions, so the key pressed only binds.
        RectTransform catcher = UiBuilder.CreateFill(page, "Key catcher");
        foreach (string action in new[] { CONFIRM, BACK, RETRY })
        {
            RectTransform rect = UiBuilder.CreateFill(catcher, "Takes " + action);
            UiBuilder.AddShape(rect, ImageShape.Rectangle, Color.Clear).raycastTarget = false;
            Button button = UiBuilder.AddButton(rect);
            button.interactable = false;
            button.shortcut = action;
        }

        screen.page = page.SceneObject;
        screen.catcher = catcher.SceneObject;
        screen.caps = caps;
        screen.message = message;
        screen.hint = hint;
        catcher.SceneObject.SetActive(false);
        page.SceneObject.SetActive(false);
        return screen;
    }

    /// <summary>A key cap: a white face on a grey lip, its key's name in ink; the face is the button's target.</summary>
    private static KeysScreen.Cap KeyCap(RectTransform parent, string name, Vector2 position, Vector2 size)
    {
        const float RADIUS = 24f;
        RectTransform rect = UiBuilder.CreateRect(parent, name, s_right, position, size);
        UiBuilder.AddShape(rect, ImageShape.RoundedRectangle, Color.Clear, RADIUS);
        RectTransform lipRect = UiBuilder.CreateSpanning(rect, "Lip", Vector2.Zero, Vector2.One, new Vector2(0f, -UiKit.LIP), Vector2.Zero);
        Image lip = UiBuilder.AddShape(lipRect, ImageShape.RoundedRectangle, KeyCapLip, RADIUS);
        lip.raycastTarget = false;
        Image face = UiBuilder.AddShape(UiBuilder.CreateFill(rect, "Face"), ImageShape.RoundedRectangle, Color.White, RADIUS);
        face.raycastTarget = false;
        TextLabel caption = UiKit.Text(rect, "Caption", "", s_centre, new Vector2(0f, 2f), new Vector2(size.X - 30f, size.Y - 20f), 44f, UiKit.Ink);
        // A key of two words ("Left Shift") may take two lines on its cap.
        caption.wrap = true;
        Button button = UiBuilder.AddButton(rect);
        button.targetGraphic = face;
        return new KeysScreen.Cap(button, face, lip, caption);
    }

    /// <summary>The icon of an aiming action on its disc: arrows for turning and pulling, the ball for the shot, the sight for fine aim.</summary>
    private static void ActionIcon(RectTransform row, AimAction action, float size)
    {
        (Icon icon, float degrees) = action switch
        {
            AimAction.TurnLeft => (Icon.ArrowLeft, 0f),
            AimAction.TurnRight => (Icon.ArrowRight, 0f),
            AimAction.PullMore => (Icon.ArrowRight, 90f),
            AimAction.PullLess => (Icon.ArrowRight, -90f),
            AimAction.Shoot => (Icon.Ball, 0f),
            AimAction.Fine => (Icon.Aim, 0f),
            _ => (Icon.Settings, 0f),
        };
        Image image = UiKit.IconImage(row, "Icon", icon, s_left, new Vector2(75f, 0f), size);
        image.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
    }

    /// <summary>The round violet button that opens the keys page: a small keyboard drawn on its face.</summary>
    private static Button KeyboardButton(RectTransform settingsContent)
    {
        Button button = UiKit.RoundLipped(settingsContent, "Keys", Icon.Settings, UiKit.Violet, new Vector2(0f, 1f), new Vector2(96f, -100f), 104f);
        RectTransform rect = button.GetComponent<RectTransform>()!;
        for (int i = 0; i < rect.Transform.ChildCount; i++)
        {
            if (rect.Transform.GetChild(i).SceneObject.Name == "Icon")
            {
                rect.Transform.GetChild(i).SceneObject.SetActive(false);
            }
        }

        RectTransform board = UiBuilder.CreateRect(rect, "Keyboard", s_centre, new Vector2(0f, 2f), new Vector2(64f, 44f));
        const float KEY = 12f;
        const float GAP = 4f;
        for (int row = 0; row < 2; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                var at = new Vector2((column - 1.5f) * (KEY + GAP), 16f - row * (KEY + GAP));
                UiBuilder.AddShape(UiBuilder.CreateRect(board, "Key", s_centre, at, new Vector2(KEY, KEY - 1f)), ImageShape.RoundedRectangle, Color.White, 3f).raycastTarget = false;
            }
        }

        UiBuilder.AddShape(UiBuilder.CreateRect(board, "Space bar", s_centre, new Vector2(0f, -16f), new Vector2(3f * KEY + 2f * GAP + 4f, KEY - 1f)), ImageShape.RoundedRectangle, Color.White, 3f).raycastTarget = false;
        return button;
    }
}
