/*
 * Builds the interface tree in one call and leaves the result in the GUI manager's fields; the
 * class keeps no state of its own. Build makes each rectangle through Stretched, Placed,
 * CornerButton or Popup, stores it in its field, then has ScreenContents, LevelSelectLayout or
 * CoinPanel fill it in. A field therefore has to be set before the call that uses it. Moving a
 * block also changes what is drawn over what, because siblings are created in drawing order.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>
/// Every screen, corner button and popup of the interface, under the GUI manager's object, on the
/// 1080 x 1920 reference canvas: the rectangles the transitions move and unfold, and what each draws
/// (<see cref="ScreenContents"/>). Sibling order is drawing order: screens, the level number, the fader,
/// the corner buttons and coin panel over it, the popups, the level-end celebrations, and the message
/// popups on top of everything.
/// </summary>
public static class InterfaceLayout
{
    public const float CORNER_BUTTON = 150f;
    /// <summary>
    /// Also used as the level number's distance below the top edge, so changing it moves that label
    /// together with the corner buttons.
    /// </summary>
    public const float CORNER_INSET = 110f;

    /// <summary>Level-end popups sit low, so the middle of the board stays in view above them.</summary>
    public const float LEVEL_END_Y = -470f;

    /// <summary>
    /// The popups' anchor, and the pivot of every rectangle made by Placed, so a popup's position
    /// runs from its parent's centre to its own centre.
    /// </summary>
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    /// <summary>Creates the elements under <paramref name="parent"/> and hands them to <paramref name="gui"/>'s fields.</summary>
    public static void Build(World world, Transform parent, GUIManager gui)
    {
        // The main menu is a child of the title object, so it can be moved on its own while
        // switching the title object off hides both.
        SceneObject title = Stretched(world, "Title screen", parent).SceneObject;
        title.AddComponent<FocusScope>();
        gui.titleScreenObject = title;
        gui.mainMenuRect = Stretched(world, "Main menu", title.Transform);
        ScreenContents.Title(gui, gui.mainMenuRect);

        gui.levelSelectScreen = Stretched(world, "Level select", parent);
        gui.levelSelectScreen.SceneObject.AddComponent<FocusScope>();
        // LevelSelectLayout.Build is given only the manager, not a rectangle, so the screen and
        // its swiper are stored in their fields first.
        gui.swiper = world.CreateObject("Swiper", gui.levelSelectScreen.Transform, active: false);
        LevelSelectLayout.Build(world, gui);

        gui.levelNumberRect = Placed(world, "Level number", parent, new Vector2(0f, 1f), new Vector2(185f, -CORNER_INSET), new Vector2(270f, 128f));
        ScreenContents.LevelNumber(gui.levelNumberRect);

        // Starts fully transparent, so the screens beneath it show until its group's alpha is
        // raised.
        RectTransform fader = Stretched(world, "Fader", parent);
        gui.faderCanvasGroup = fader.SceneObject.AddComponent<CanvasGroup>(g => g.alpha = 0f);
        UiKit.Veil(fader);

        // Loaded before the pause button is made, because that button's image takes optionsImage
        // as its first sprite.
        gui.optionsImage = IconLibrary.Get(Icon.Settings);
        gui.cancelImage = IconLibrary.Get(Icon.Close);
        gui.optionsButton = CornerButton(parent, "Pause", Icon.Settings, UiKit.Violet, new Vector2(1f, 1f), gui.PausePressed, "Back");
        // The button's own (clear) image carries the face sprite the state machine swaps; the icon over the disc follows it.
        gui.optionsButton.GetComponent<Image>()!.sprite = gui.optionsImage;
        gui.retryButton = CornerButton(parent, "Retry", Icon.Retry, UiKit.Coral, new Vector2(0f, 1f), gui.RetryPressed, "Retry");
        // Shares the bottom left spot with the unlocks button, as the shop and aim line buttons
        // share the bottom right. Of these four, only the gift button is switched off here.
        gui.giftButton = CornerButton(parent, "MoreAction", Icon.Gift, UiKit.Coral, new Vector2(0f, 0f), gui.MoreActionPressed, null);
        ScreenContents.GiftBadge(gui, gui.giftButton);
        gui.giftButton.SceneObject.SetActive(false);
        gui.shopButton = CornerButton(parent, "Shop", Icon.Shop, UiKit.Teal, new Vector2(1f, 0f), gui.ShopPressed, null);
        gui.unlocksButton = CornerButton(parent, "Unlocks", Icon.Ball, UiKit.Mint, new Vector2(0f, 0f), gui.UnlocksPressed, null);
        gui.unlocksButtonPulse = gui.unlocksButton.SceneObject.AddComponent<ButtonPulse>();
        gui.aimLineButton = CornerButton(parent, "AimLine", Icon.Aim, UiKit.Teal, new Vector2(1f, 0f), gui.AimLinePressed, null);

        // Has to come before CoinButton, which is passed coinPanelRect with the null warning
        // suppressed.
        CoinPanel.Build(world, parent, gui);
        ScreenContents.CoinButton(gui, gui.coinPanelRect!);

        gui.settingsPopup = Popup(world, "Settings popup", parent, new Vector2(900f, 1500f), Vector2.Zero, active: false);
        ScreenContents.Settings(gui, gui.settingsPopup);
        gui.addCoinsPopup = Popup(world, "Add coins popup", parent, new Vector2(900f, 1320f), Vector2.Zero);
        ScreenContents.AddCoins(gui, gui.addCoinsPopup);
        gui.shopPopup = Popup(world, "Shop popup", parent, new Vector2(940f, 1240f), Vector2.Zero);
        ScreenContents.Shop(gui, gui.shopPopup);
        gui.unlocksPopup = Popup(world, "Unlocks popup", parent, new Vector2(940f, 1480f), Vector2.Zero);
        ScreenContents.Unlocks(gui, gui.unlocksPopup);
        gui.giftPopup = Popup(world, "Gift popup", parent, new Vector2(860f, 1000f), Vector2.Zero);
        ScreenContents.Gift(gui, gui.giftPopup);
        // With height 900 and centre -470 it spans -20 to -920, which leaves 40 units above the
        // canvas bottom at -960.
        gui.levelFailedPopup = Popup(world, "Level failed popup", parent, new Vector2(900f, 900f), new Vector2(0f, LEVEL_END_Y));
        ScreenContents.LevelFailed(gui, gui.levelFailedPopup);
        gui.pausePopup = Popup(world, "Pause popup", parent, new Vector2(820f, 720f), Vector2.Zero);
        ScreenContents.Pause(gui, gui.pausePopup);
        // CaptureTutorialDialog records this -560 as the resting height, so a dialog offset of 100
        // puts the popup at -460. Starting inactive also matters: SetTutorialAnimation restores
        // full alpha only while the popup is inactive.
        gui.tutorialPopup = Popup(world, "Tutorial popup", parent, new Vector2(900f, 440f), new Vector2(0f, -560f), active: false);
        ScreenContents.Tutorial(gui, gui.tutorialPopup);
        // Spans 215 to 505 above the centre, clear of the tutorial popup, which spans -340 to
        // -780.
        gui.tierTutorialPopup = Popup(world, "Tier tutorial popup", parent, new Vector2(900f, 290f), new Vector2(0f, 360f), active: false, focus: false);
        ScreenContents.TierTutorial(gui, gui.tierTutorialPopup);
        gui.reminderPopup = Popup(world, "Reminder popup", parent, new Vector2(700f, 220f), new Vector2(0f, -610f), active: false, focus: false);
        ScreenContents.Reminder(gui.reminderPopup);

        // The backdrop is added before the popup so that it draws behind it; as both are children
        // of the screen, hiding the screen hides them together.
        gui.levelCompleteScreen = Stretched(world, "Level complete screen", parent);
        ScreenContents.CelebrationBackdrop(gui.levelCompleteScreen);
        gui.levelCompletePopup = Popup(world, "Level complete popup", gui.levelCompleteScreen.Transform, new Vector2(900f, 840f), new Vector2(0f, LEVEL_END_Y - 20f));
        ScreenContents.LevelComplete(gui, gui.levelCompletePopup);
        gui.levelGiftScreen = Stretched(world, "Level gift screen", parent);
        ScreenContents.CelebrationBackdrop(gui.levelGiftScreen);
        // The extra 60 offsets the smaller height: 760 centred on -530 ends at -910, the same
        // bottom edge as the level complete popup, 840 centred on -490.
        gui.levelGiftPopup = Popup(world, "Level gift popup", gui.levelGiftScreen.Transform, new Vector2(900f, 760f), new Vector2(0f, LEVEL_END_Y - 60f));
        ScreenContents.LevelGift(gui, gui.levelGiftPopup);

        gui.adViewPopup = Popup(world, "Advert view popup", parent, new Vector2(780f, 420f), Vector2.Zero, active: false);
        ScreenContents.AdView(gui, gui.adViewPopup);
        gui.unlockPurchasePopup = Popup(world, "Unlock purchase popup", parent, new Vector2(900f, 520f), new Vector2(0f, -420f));
        ScreenContents.UnlockPurchase(gui, gui.unlockPurchasePopup);
        // Made without a focus scope, so showing it doesn't take the keys from the popup beneath.
        gui.purchasePopup = Popup(world, "Purchase popup", parent, new Vector2(760f, 340f), Vector2.Zero, active: false, focus: false);
        ScreenContents.Purchase(gui, gui.purchasePopup);
        gui.shopPurchasePopup = Popup(world, "Shop purchase popup", parent, new Vector2(800f, 500f), new Vector2(0f, -300f), active: false);
        ScreenContents.ShopPurchase(gui, gui.shopPurchasePopup);
    }

    private static RectTransform Stretched(World world, string name, Transform parent)
        => world.CreateObject(name, parent).AddComponent<RectTransform>(r => r.StretchToParent());

    private static RectTransform Placed(World world, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => world.CreateObject(name, parent).AddComponent<RectTransform>(r =>
        {
            // Both anchors are the same point, so the size stays fixed when the parent's size
            // changes.
            r.SetLayout(anchor, anchor, s_centre, size);
            r.AnchoredPosition = position;
        });

    /// <summary>A round corner button, <see cref="CORNER_INSET"/> in from its corner, named after its handler.</summary>
    private static Button CornerButton(Transform parent, string name, Icon icon, Spindrel.Engine.Mathematics.Color face, Vector2 corner, Action onPress, string? shortcut)
    {
        // The parent must carry a RectTransform; nothing here handles its absence.
        RectTransform parentRect = parent.SceneObject.GetComponent<RectTransform>()!;
        // Offsets point inward from the corner: (1, 1) gives (-110, -110) and (0, 1) gives (110,
        // -110).
        var position = new Vector2(corner.X < 0.5f ? CORNER_INSET : -CORNER_INSET, corner.Y < 0.5f ? CORNER_INSET : -CORNER_INSET);
        Button button = UiKit.RoundLipped(parentRect, name, icon, face, corner, position, CORNER_BUTTON);
        button.onClick.AddListener(onPress);
        button.shortcut = shortcut;
        return button;
    }

    /// <summary>A popup's rectangle; one with buttons (<paramref name="focus"/>) owns the keys' focus while shown.</summary>
    private static RectTransform Popup(World world, string name, Transform parent, Vector2 size, Vector2 position, bool active = true, bool focus = true)
    {
        RectTransform rect = Placed(world, name, parent, s_centre, position, size);
        if (focus)
        {
            rect.SceneObject.AddComponent<FocusScope>();
        }

        // Runs before the caller adds the contents, so an inactive popup is filled while switched
        // off.
        rect.SceneObject.SetActive(active);
        return rect;
    }
}
