using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// The rectangles of every screen, corner button and popup of the interface, under the GUI manager's
/// object, on the 1080 x 1920 reference canvas. They carry placement and size (what the transitions
/// move and unfold); what each one draws is added on top of them.
/// </summary>
public static class InterfaceLayout
{
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    /// <summary>Creates the elements under <paramref name="parent"/> and hands them to <paramref name="gui"/>'s fields.</summary>
    public static void Build(World world, Transform parent, GUIManager gui)
    {
        SceneObject title = Stretched(world, "Title screen", parent).SceneObject;
        gui.titleScreenObject = title;
        gui.mainMenuRect = Stretched(world, "Main menu", title.Transform);

        gui.levelSelectScreen = Stretched(world, "Level select", parent);
        gui.swiper = world.CreateObject("Swiper", gui.levelSelectScreen.Transform, active: false);
        LevelSelectLayout.Build(world, gui);

        gui.levelNumberRect = Placed(world, "Level number", parent, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(320f, 140f));
        world.CreateObject("Level number text", gui.levelNumberRect.Transform).AddComponent<TextLabel>();

        RectTransform fader = Stretched(world, "Fader", parent);
        gui.faderCanvasGroup = fader.SceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0f);

        gui.optionsImage = Sprite.FromShape("options", ImageShape.Circle);
        gui.cancelImage = Sprite.FromShape("cancel", ImageShape.Ring, thickness: 0.3f);
        gui.optionsButton = CornerButton(world, "Options button", parent, new Vector2(1f, 1f), new Vector2(-110f, -110f));
        gui.optionsButton.SceneObject.AddComponent<Image>(i => i.sprite = gui.optionsImage);
        gui.retryButton = CornerButton(world, "Retry button", parent, new Vector2(0f, 1f), new Vector2(110f, -110f));
        gui.giftButton = CornerButton(world, "Gift button", parent, new Vector2(0f, 0f), new Vector2(110f, 110f));
        gui.giftButton.SceneObject.SetActive(false);
        gui.shopButton = CornerButton(world, "Shop button", parent, new Vector2(1f, 0f), new Vector2(-110f, 110f));
        gui.unlocksButton = CornerButton(world, "Unlocks button", parent, new Vector2(0f, 0f), new Vector2(110f, 110f));
        gui.aimLineButton = CornerButton(world, "Aim line button", parent, new Vector2(1f, 0f), new Vector2(-110f, 110f));

        gui.coinPanelRect = Placed(world, "Coin panel", parent, new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(400f, 120f));
        gui.coinText = world.CreateObject("Coin text", gui.coinPanelRect.Transform).AddComponent<TextLabel>();

        gui.settingsPopup = Popup(world, "Settings popup", parent, 1100f, active: false);
        gui.addCoinsPopup = Popup(world, "Add coins popup", parent, 1000f);
        gui.shopPopup = Popup(world, "Shop popup", parent, 1300f);
        gui.unlocksPopup = Popup(world, "Unlocks popup", parent, 1500f);
        gui.giftPopup = Popup(world, "Gift popup", parent, 1000f);
        gui.levelFailedPopup = Popup(world, "Level failed popup", parent, 1100f);
        gui.pausePopup = Popup(world, "Pause popup", parent, 900f);
        gui.tutorialPopup = Popup(world, "Tutorial popup", parent, 500f, active: false);
        gui.tierTutorialPopup = Popup(world, "Tier tutorial popup", parent, 700f, active: false);
        gui.reminderPopup = Popup(world, "Reminder popup", parent, 500f, active: false);
        gui.adViewPopup = Popup(world, "Advert view popup", parent, 500f, active: false);
        gui.unlockPurchasePopup = Popup(world, "Unlock purchase popup", parent, 600f);

        gui.levelCompleteScreen = Stretched(world, "Level complete screen", parent);
        gui.levelCompletePopup = Popup(world, "Level complete popup", gui.levelCompleteScreen.Transform, 1200f);
        gui.levelGiftScreen = Stretched(world, "Level gift screen", parent);
        gui.levelGiftPopup = Popup(world, "Level gift popup", gui.levelGiftScreen.Transform, 1200f);
        gui.levelGiftText = world.CreateObject("Level gift text", gui.levelGiftPopup.Transform).AddComponent<TextLabel>();
    }

    private static RectTransform Stretched(World world, string name, Transform parent)
        => world.CreateObject(name, parent).AddComponent<RectTransform>(r => r.StretchToParent());

    private static RectTransform Placed(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => world.CreateObject(name, parent).AddComponent<RectTransform>(r =>
        {
            r.SetLayout(anchor, anchor, s_centre, size);
            r.AnchoredPosition = position;
        });

    private static Button CornerButton(World world, string name, Transform parent, Vector2 corner, Vector2 position)
    {
        RectTransform rect = Placed(world, name, parent, corner, position, new Vector2(160f, 160f));
        return rect.SceneObject.AddComponent<Button>();
    }

    private static RectTransform Popup(World world, string name, Transform parent, float height, bool active = true)
    {
        RectTransform rect = Placed(world, name, parent, s_centre, Vector2.Zero, new Vector2(900f, height));
        rect.SceneObject.SetActive(active);
        return rect;
    }
}
