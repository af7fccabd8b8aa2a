/*
 * Builds the widget trees for the title screen, the two level-end cards with their veil, and the
 * message popups. The builders add children in drawing order, back to front, and nothing clears
 * the rectangle first, so each one is meant to run once per rectangle. Cards start from Card or
 * MessageCard, whose returned content layer is the parent for nearly everything else and fades
 * with the unfold. Presses go to handlers on GUIManager. Animators and labels that the manager
 * drives later are handed over by assigning its fields, while other changing values are written by
 * components attached here.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>The title screen, the level-end celebrations and the message popups.</summary>
public static partial class ScreenContents
{
    private static readonly Color s_titleTop = Color.FromBytes(58, 52, 120);
    /// <summary>
    /// Only the red, green and blue are used; the glow rings supply their own low alpha.
    /// </summary>
    private static readonly Color s_titleGlow = Color.FromBytes(96, 84, 190);

    /// <summary>
    /// The title: a deep backdrop with slow drifting balls, the game's name as a logo over a turning
    /// glow, its tag line and the big play button.
    /// </summary>
    public static void Title(GUIManager gui, RectTransform menu)
    {
        // Added first so that everything else lies over it, and kept out of raycasts like the
        // other decoration here, so it takes no presses.
        UiBuilder.AddShape(UiBuilder.CreateFill(menu, "Backdrop"), ImageShape.Rectangle, UiKit.Night).raycastTarget = false;
        // A soft glow behind the logo, in rings of rising strength.
        for (int i = 0; i < 5; i++)
        {
            // Sizes run 1700, 1440, 1180, 920, 660. Every disc has the same faint alpha, and the
            // glow strengthens inwards only because they overlap: the outer edge has one layer at
            // 0.09, while the centre has five, about 0.38 with ordinary alpha blending.
            float size = 1700f - i * 260f;
            UiBuilder.AddShape(UiBuilder.CreateRect(menu, "Glow", s_centre, new Vector2(0f, 420f), new Vector2(size, size)), ImageShape.Circle, new Color(s_titleGlow.R, s_titleGlow.G, s_titleGlow.B, 0.09f)).raycastTarget = false;
        }

        // Shares the offset (0, 420) with the glow and the logo, so the three must be moved
        // together. At 5 degrees a second a full turn takes 72 seconds.
        Burst(menu, "Rays", s_centre, new Vector2(0f, 420f), 1500f, new Color(1f, 1f, 1f, 0.05f), 5f);

        // Drifting balls, each bobbing at its own pace.
        (float X, float Y, float Size, Color Colour, float Period)[] balls =
        {
            (-380f, 760f, 120f, UiKit.Coral, 3.1f),
            (400f, 640f, 90f, UiKit.Teal, 2.6f),
            (-300f, -120f, 70f, UiKit.Gold, 3.7f),
            (360f, -40f, 140f, UiKit.Violet, 4.2f),
            (-420f, -640f, 110f, UiKit.Mint, 3.4f),
            (330f, -720f, 80f, UiKit.Coral, 2.9f),
            (40f, 870f, 60f, UiKit.Gold, 3.9f),
        };
        for (int i = 0; i < balls.Length; i++)
        {
            var b = balls[i];
            RectTransform ball = UiBuilder.CreateRect(menu, "Ball", s_centre, new Vector2(b.X, b.Y), new Vector2(b.Size, b.Size));
            // The kit colour is rebuilt with half alpha so the backdrop shows through the ball.
            UiBuilder.AddShape(ball, ImageShape.Circle, new Color(b.Colour.R, b.Colour.G, b.Colour.B, 0.5f)).raycastTarget = false;
            // The shine is anchored up and to the left by fractions of the ball and sized at 28%
            // of it (33.6 on the 120 ball), so it keeps its place whatever size the table gives.
            UiBuilder.AddShape(UiBuilder.CreateRect(ball, "Shine", new Vector2(0.34f, 0.66f), Vector2.Zero, new Vector2(b.Size * 0.28f, b.Size * 0.28f)), ImageShape.Circle, new Color(1f, 1f, 1f, 0.35f)).raycastTarget = false;
            // One animator per ball, because the period belongs to the state; the differing
            // periods keep the balls from moving in step.
            Animator drift = ball.SceneObject.AddComponent<Animator>();
            drift.AddState(new AnimatorState("Drift", MotionKind.Bob, duration: b.Period, amount: 22f));
            drift.defaultState = "Drift";
        }

        // The logo: a cue ball with an orbiting ring above the name, drawn in three layers (shadow, lip, face).
        RectTransform logo = UiBuilder.CreateRect(menu, "Logo", s_centre, new Vector2(0f, 420f), new Vector2(1000f, 600f));
        // Only the orbit turns. The moon is a child pinned to the middle of its top edge, so it is
        // carried round the ring: at -60 degrees a second, one lap takes 6 seconds, against the
        // direction of the rays.
        RectTransform orbit = UiBuilder.CreateRect(logo, "Orbit", s_top, new Vector2(0f, -130f), new Vector2(250f, 250f));
        UiBuilder.AddShape(orbit, ImageShape.Ring, new Color(1f, 1f, 1f, 0.35f), 0f, 8f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateRect(orbit, "Moon", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(46f, 46f)), ImageShape.Circle, UiKit.Gold).raycastTarget = false;
        Animator spin = orbit.SceneObject.AddComponent<Animator>();
        spin.AddState(new AnimatorState("Spin", MotionKind.Spin, amount: -60f));
        spin.defaultState = "Spin";
        // A sibling of the orbit at the same position, not a child of it, so the two stay
        // concentric while the ball's shade and shine keep still. The sizes 250 and 150 leave a
        // gap of 50 all round.
        RectTransform cue = UiBuilder.CreateRect(logo, "Cue ball", s_top, new Vector2(0f, -130f), new Vector2(150f, 150f));
        UiBuilder.AddShape(UiBuilder.CreateSpanning(cue, "Shade", Vector2.Zero, Vector2.One, new Vector2(0f, -10f), Vector2.Zero), ImageShape.Circle, UiKit.CoralLip).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(cue, "Face"), ImageShape.Circle, UiKit.Coral).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateRect(cue, "Shine", new Vector2(0.32f, 0.68f), Vector2.Zero, new Vector2(44f, 44f)), ImageShape.Circle, new Color(1f, 1f, 1f, 0.55f)).raycastTarget = false;

        string name = Phrase(menu, "UI_GameName");
        var nameSize = new Vector2(1000f, 230f);
        // The three layers must keep the same text, box and font size, and this order. The face is
        // at -350, the lip 14 below it and the shadow 30 below it; those differences give the
        // letters their depth, so move all three by the same amount.
        UiKit.Text(logo, "Name shadow", name, s_top, new Vector2(0f, -380f), nameSize, 210f, new Color(0.02f, 0.02f, 0.1f, 0.45f));
        UiKit.Text(logo, "Name lip", name, s_top, new Vector2(0f, -364f), nameSize, 210f, UiKit.TealLip);
        UiKit.Text(logo, "Name", name, s_top, new Vector2(0f, -350f), nameSize, 210f, Color.White);
        UiKit.Text(logo, "Tag line", Phrase(menu, "UI_TagLine"), s_top, new Vector2(0f, -520f), new Vector2(900f, 70f), 50f, new Color(0.85f, 0.88f, 1f, 0.85f));

        Button play = UiKit.Pill(menu, "Forward", Phrase(menu, "UI_Play"), UiKit.Coral, s_centre, new Vector2(0f, -330f), new Vector2(620f, 200f), Icon.Play);
        play.onClick.AddListener(gui.ForwardPressed);
        play.shortcut = CONFIRM;
        // Without a caption or its rectangle this step is skipped, and the button keeps the kit's
        // own layout and still works.
        if (UiKit.CaptionOf(play) is { } playCaption && playCaption.Rect is { } captionRect)
        {
            // On the hero button the icon sits just left of the word, the two centred together.
            playCaption.fontSize = 88f;
            // The caption box is 320 wide and centred 75 right of the middle, so it spans -85 to
            // 235 and leaves the left side to the icon at -150.
            captionRect.AnchoredPosition = new Vector2(75f, 2f);
            captionRect.SizeDelta = new Vector2(320f, captionRect.SizeDelta.Y);
            Transform t = play.SceneObject.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                // The icon is found by its child name, so this relies on the kit calling it
                // "Icon"; if no child matches, the icon simply stays where the kit put it.
                if (t.GetChild(i).SceneObject.Name == "Icon" && t.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } icon)
                {
                    // The anchors move to the button's centre before the position is set, because
                    // an anchored position is measured from the anchors. Its size is passed back
                    // unchanged.
                    icon.SetLayout(s_centre, s_centre, s_centre, icon.SizeDelta);
                    icon.AnchoredPosition = new Vector2(-150f, 2f);
                }
            }
        }

        Animator breathe = play.SceneObject.AddComponent<Animator>();
        breathe.AddState(new AnimatorState("Breathe", MotionKind.Pulse, duration: 1.8f, amount: 0.04f));
        breathe.defaultState = "Breathe";
    }

    /// <summary>The light veil behind a level-end celebration: dark at the bottom where the card sits, clear over the board's middle.</summary>
    public static void CelebrationBackdrop(RectTransform screen)
    {
        const int BANDS = 12;
        for (int i = 0; i < BANDS; i++)
        {
            // Bands from the bottom up to two thirds of the screen, each a little lighter than the last.
            float from = i / (float)BANDS * 0.66f;
            // The same formula as the next band's lower edge, so neighbouring bands meet without a
            // gap or an overlap that would show as a line.
            float to = (i + 1) / (float)BANDS * 0.66f;
            // Falls in equal steps from 0.42 in the bottom band to 0.035 in the top one, so the
            // veil ends without a hard edge.
            float alpha = 0.42f * (1f - i / (float)BANDS);
            UiBuilder.AddShape(UiBuilder.CreateSpanning(screen, "Veil", new Vector2(0f, from), new Vector2(1f, to), Vector2.Zero, Vector2.Zero), ImageShape.Rectangle, new Color(0.05f, 0.06f, 0.14f, alpha));
        }
    }

    /// <summary>
    /// The level-complete card: the trophy on a medal in the rating's colour, over two turning
    /// starbursts at the card's top edge; the rating's name with "level complete" and its stars, the
    /// bonus the level paid, a video for more coins, and the buttons home, next and again.
    /// </summary>
    public static void LevelComplete(GUIManager gui, RectTransform popup)
    {
        RectTransform content = Card(popup);
        // Its medal and stars are assigned further down. The gold they are built with is only a
        // starting colour: the view forgets the rating it last showed whenever it is enabled, and
        // then colours them afresh.
        LevelCompleteView view = content.SceneObject.AddComponent<LevelCompleteView>();
        // The larger gold burst lies behind the smaller white one, and the opposite signs turn
        // them against each other. The manager's fields give it the animators, whose shrink
        // trigger takes the bursts away.
        gui.starburstAnimator1 = Burst(content, "Starburst 1", s_top, new Vector2(0f, 10f), 500f, new Color(1f, 0.86f, 0.4f, 0.55f), 18f);
        gui.starburstAnimator2 = Burst(content, "Starburst 2", s_top, new Vector2(0f, 10f), 390f, new Color(1f, 1f, 1f, 0.5f), -26f);
        // Anchored to the card's top edge and centred 10 above it, so the medal straddles the edge
        // instead of taking up the card's inside.
        RectTransform medal = UiBuilder.CreateRect(content, "Trophy", s_top, new Vector2(0f, 10f), new Vector2(250f, 250f));
        UiBuilder.AddShape(UiBuilder.CreateSpanning(medal, "Rim", Vector2.Zero, Vector2.One, new Vector2(0f, -12f), Vector2.Zero), ImageShape.Circle, new Color(0f, 0f, 0.1f, 0.25f)).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(medal, "Ring"), ImageShape.Circle, Color.White).raycastTarget = false;
        // Only this inner disc is recoloured by rating. At 212 inside the 250 ring, it leaves a
        // white rim of 19 that stays the same for every medal.
        view.medal = UiBuilder.AddShape(UiBuilder.CreateRect(medal, "Medal", s_centre, Vector2.Zero, new Vector2(212f, 212f)), ImageShape.Circle, UiKit.Gold);
        view.medal.raycastTarget = false;
        UiKit.IconImage(medal, "Cup", Icon.Trophy, s_centre, new Vector2(0f, 4f), 140f);
        gui.trophyAnimator = PopAndPulse(medal.SceneObject, 0.04f);

        // The words name the medal on show, as the stars do; the bonus is what the finish paid.
        TextLabel rating = UiKit.Text(content, "Rating", "", s_top, new Vector2(0f, -200f), new Vector2(780f, 100f), 76f, UiKit.Ink);
        content.SceneObject.AddComponent<UpdateLevelComplete>(u =>
        {
            u.thingyText = rating;
            u.shownRating = true;
        });
        // The order matters: LevelCompleteView colours the stars whose index is at most the
        // rating, so they must run left to right. Silver, rating 1, lights the first two and
        // leaves the third in the paper shade.
        var stars = new Image?[3];
        for (int i = 0; i < 3; i++)
        {
            float size = i == 1 ? 110f : 90f;
            // Offsets come out as -120, 0 and 120. The middle star is larger and sits 12 lower
            // than its neighbours.
            stars[i] = UiKit.IconImage(content, "Star " + (i + 1), Icon.Star, s_top, new Vector2((i - 1) * 120f, i == 1 ? -310f : -298f), size, UiKit.Gold);
        }

        view.stars = stars;
        RectTransform earned = UiKit.Panel(content, "Bonus", s_top, new Vector2(0f, -412f), new Vector2(440f, 96f), UiKit.PaperShade, 48f);
        (TextLabel bonus, RectTransform bonusCoin) = CoinLine(earned, "Bonus line", new Vector2(-36f, 2f), new Vector2(320f, 80f), 52f, UiKit.Ink, 64f);
        bonus.SceneObject.AddComponent<EndLevelBonus>(b =>
        {
            b.bonusText = bonus;
            b.coin = bonusCoin;
        });

        // A rewarded video pays coins here without leaving the card; its caption says how many.
        Button watch = UiKit.Pill(content, "WatchAdForRewardNoStateChange", "", UiKit.Teal, s_top, new Vector2(0f, -530f), new Vector2(480f, 96f), Icon.Video);
        watch.onClick.AddListener(gui.WatchAdForRewardNoStateChange);
        watch.SceneObject.AddComponent<UpdateWatchButton>();
        // The empty caption serves as a template: the reward line takes its font size and its box,
        // 60 narrower. The null-forgiving operators here rely on the kit making a caption even for
        // empty text.
        TextLabel caption = UiKit.CaptionOf(watch)!;
        (TextLabel reward, RectTransform rewardCoin) = CoinLine(watch.GetComponent<RectTransform>()!, "Reward line", new Vector2(0f, 2f), caption.Rect!.SizeDelta - new Vector2(60f, 0f), caption.fontSize, Color.White, 52f);
        // Hidden once its measurements are taken, since the reward line now stands in its place.
        caption.SceneObject.SetActive(false);
        reward.SceneObject.AddComponent<EndLevelReward>(r =>
        {
            r.rewardText = reward;
            r.coin = rewardCoin;
            r.coinOffset = 44f;
        });

        // Named for its handler, PausePressed, though it shows a house. In this row the round
        // buttons span 255 to 385 on either side and the pill spans -210 to 210, leaving gaps of
        // 45; a wider pill needs the others moved out.
        Button home = UiKit.RoundLipped(content, "Pause", Icon.Home, UiKit.Grey, s_top, new Vector2(-320f, -702f), 130f);
        home.onClick.AddListener(gui.PausePressed);
        home.shortcut = BACK;
        Pill(content, "Forward", "UI_NextLevel", UiKit.Mint, new Vector2(0f, -702f), new Vector2(420f, 140f), Icon.ArrowRight, gui.ForwardPressed, CONFIRM);
        Button again = UiKit.RoundLipped(content, "Retry", Icon.Retry, UiKit.Coral, s_top, new Vector2(320f, -702f), 130f);
        again.onClick.AddListener(gui.RetryPressed);
        again.shortcut = RETRY;
    }

    /// <summary>
    /// A line of text with a coin icon that its widget places just right of the text: the label (its
    /// rectangle is the line, fitted to the text) and the coin, a child of it.
    /// </summary>
    private static (TextLabel Text, RectTransform Coin) CoinLine(RectTransform parent, string name, Vector2 position, Vector2 size, float fontSize, Color colour, float coinSize)
    {
        TextLabel text = UiKit.Text(parent, name, "", s_centre, position, size, fontSize, colour);
        // Being a child of the label, the coin moves with it. It starts at the label's centre and
        // is only put in its proper place by the widget that writes the text.
        RectTransform coin = UiKit.Coin(text.Rect!, "Coin", s_centre, Vector2.Zero, coinSize);
        return (text, coin);
    }

    /// <summary>The ball-won card: a gift over turning starbursts, the ball's text and the next button.</summary>
    public static void LevelGift(GUIManager gui, RectTransform popup)
    {
        // No heading is passed to Card because its usual place near the top is covered by the gift
        // box, which reaches 115 below the card's edge; the heading is added lower down instead.
        RectTransform content = Card(popup);
        // The same arrangement as on the level-complete card, but kept in separate manager fields,
        // so building one card does not overwrite the other's animators.
        gui.giftStarburstAnimator1 = Burst(content, "Starburst 1", s_top, new Vector2(0f, 10f), 500f, new Color(1f, 0.86f, 0.4f, 0.55f), 18f);
        gui.giftStarburstAnimator2 = Burst(content, "Starburst 2", s_top, new Vector2(0f, 10f), 390f, new Color(1f, 1f, 1f, 0.5f), -26f);
        RectTransform box = UiBuilder.CreateRect(content, "Gift box", s_top, new Vector2(0f, 10f), new Vector2(250f, 250f));
        UiBuilder.AddShape(UiBuilder.CreateSpanning(box, "Rim", Vector2.Zero, Vector2.One, new Vector2(0f, -12f), Vector2.Zero), ImageShape.Circle, new Color(0f, 0f, 0.1f, 0.25f)).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(box, "Ring"), ImageShape.Circle, Color.White).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateRect(box, "Disc", s_centre, Vector2.Zero, new Vector2(212f, 212f)), ImageShape.Circle, UiKit.Coral).raycastTarget = false;
        UiKit.IconImage(box, "Gift", Icon.Gift, s_centre, new Vector2(0f, 4f), 140f);
        gui.giftBoxAnimator = PopAndPulse(box.SceneObject, 0.05f);
        // Despite the variable and field names, this is a star, not a lid. It belongs to the
        // content and not to the box, so it pops and pulses by itself, more strongly, just outside
        // the box's lower right rim.
        Image lid = UiKit.IconImage(content, "Sparkle", Icon.Star, s_top, new Vector2(110f, -70f), 70f, UiKit.Gold);
        gui.giftLidAnimator = PopAndPulse(lid.SceneObject, 0.25f);

        UiKit.Heading(content, "Heading", Phrase(popup, "UI_NewBall"), 205f);
        TextLabel text = UiKit.Body(content, "Ball", "", s_top, new Vector2(0f, -370f), new Vector2(780f, 180f), 46f);
        text.color = UiKit.Ink;
        // Built empty; the manager holds the label so that the ball's text can be written when it
        // is known.
        gui.levelGiftText = text;
        // The card's only button, so Confirm is the only keyboard action wired here.
        Pill(content, "Forward", "UI_Continue", UiKit.Mint, new Vector2(0f, -600f), new Vector2(520f, 140f), Icon.ArrowRight, gui.ForwardPressed, CONFIRM);
    }

    /// <summary>A spinning coin and the purchase's progress or outcome.</summary>
    public static void Purchase(GUIManager gui, RectTransform popup)
    {
        // Nothing built on this card closes it: it has no button, so closing is left to the code
        // that runs the popup.
        RectTransform content = MessageCard(popup, UiKit.Gold);
        Image coin = UiKit.IconImage(content, "Coin", Icon.Coin, s_left, new Vector2(120f, 0f), 120f, UiKit.Gold);
        // The coin rocks from side to side in place; it does not turn.
        Animator spin = coin.SceneObject.AddComponent<Animator>();
        spin.AddState(new AnimatorState("Wiggle", MotionKind.Wiggle, duration: 1f, amount: 14f));
        spin.defaultState = "Wiggle";
        // The manager's phrase key gives the first text, and the field set below lets the manager
        // replace it with the outcome. The box starts at 195, just clear of the coin, which ends
        // at 180.
        TextLabel text = UiKit.Body(content, "Text", Phrase(popup, gui.purchasingPhrase), s_left, new Vector2(430f, 0f), new Vector2(470f, 220f), 46f);
        text.color = UiKit.Ink;
        gui.purchasePopupText = text;
    }

    /// <summary>The wait for a rewarded video, with a close button.</summary>
    public static void AdView(GUIManager gui, RectTransform popup)
    {
        RectTransform content = MessageCard(popup, UiKit.Teal);
        // CloseButton also gives it the Back shortcut, so the wait can be left from the keyboard.
        CloseButton(content, "Close", gui.QueueAdViewClose);
        UiBuilder.AddShape(UiBuilder.CreateRect(content, "Disc", s_top, new Vector2(0f, -130f), new Vector2(140f, 140f)), ImageShape.Circle, UiKit.Teal).raycastTarget = false;
        UiKit.IconImage(content, "Video", Icon.Video, s_top, new Vector2(0f, -130f), 90f);
        TextLabel text = UiKit.Body(content, "Text", Phrase(popup, gui.adViewPhrase), s_top, new Vector2(0f, -300f), new Vector2(680f, 150f), 46f);
        text.color = UiKit.Ink;
        gui.adViewPopupText = text;
    }

    /// <summary>Why a boost could not be bought.</summary>
    public static void ShopPurchase(GUIManager gui, RectTransform popup)
    {
        RectTransform content = MessageCard(popup, UiKit.Coral);
        CloseButton(content, "Close", gui.QueueShopPurchaseClose);
        UiBuilder.AddShape(UiBuilder.CreateRect(content, "Disc", s_top, new Vector2(0f, -120f), new Vector2(130f, 130f)), ImageShape.Circle, UiKit.Coral).raycastTarget = false;
        UiKit.IconImage(content, "Coin", Icon.Coin, s_top, new Vector2(0f, -120f), 84f);
        // This label is not handed to the manager, so the card shows the same phrase whatever was
        // refused.
        TextLabel text = UiKit.Body(content, "Text", Phrase(popup, "UI_ShopRefused"), s_top, new Vector2(0f, -280f), new Vector2(700f, 140f), 44f);
        text.color = UiKit.Ink;

        // Where more coins come from, and what the smallest pack costs at the store.
        RectTransform from = UiKit.Panel(content, "Coins from", s_top, new Vector2(0f, -420f), new Vector2(460f, 84f), UiKit.PaperShade, 42f);
        UiKit.Coin(from, "Coin", s_left, new Vector2(52f, 2f), 56f);
        // The words are aligned right in a box ending at 300, exactly where the price's box begins
        // (370 less half of 140), so the two read as one line whatever the length of the phrase.
        UiKit.Text(from, "Words", Phrase(popup, "UI_CoinsFrom"), s_left, new Vector2(200f, 2f), new Vector2(200f, 60f), 38f, UiKit.SoftInk, TextAnchor.MiddleRight);
        TextLabel price = UiKit.Text(from, "Price", "", s_right, new Vector2(-90f, 2f), new Vector2(140f, 60f), 40f, UiKit.Ink);
        // The price is left empty above, and this widget is given the label to fill in.
        from.SceneObject.AddComponent<UpdateCoinsCost>(u => u.coinCostText = price);
    }

    /// <summary>How the inspected ball is won, with the buy or watch button when there is something to do.</summary>
    public static void UnlockPurchase(GUIManager gui, RectTransform popup)
    {
        RectTransform content = MessageCard(popup, UiKit.Violet);
        RectTransform ball = UiBuilder.CreateRect(content, "Ball", s_top, new Vector2(0f, -110f), new Vector2(130f, 130f));
        UiBuilder.AddShape(ball, ImageShape.Circle, UiKit.Violet).raycastTarget = false;
        UiKit.IconImage(ball, "Lock", Icon.Lock, s_centre, Vector2.Zero, 76f);
        // The two labels share space: this one spans 210 to 430 below the top, the other 190 to
        // 310. Only one can hold text at a time without overprinting. The button starts at 345, so
        // this one also runs under it, while the other ends 35 above it.
        TextLabel body = UiKit.Body(content, "Body", "", s_top, new Vector2(0f, -320f), new Vector2(800f, 220f), 48f);
        body.color = UiKit.Ink;
        TextLabel other = UiKit.Body(content, "Other body", "", s_top, new Vector2(0f, -250f), new Vector2(800f, 120f), 46f);
        other.color = UiKit.Ink;
        Button action = UiKit.Pill(content, "UnlockThing", Phrase(popup, "UI_Purchase"), UiKit.Mint, s_top, new Vector2(0f, -410f), new Vector2(520f, 130f), Icon.Coin);
        action.onClick.AddListener(gui.UnlockThingPressed);
        action.shortcut = CONFIRM;
        // The manager gets every part that depends on the ball: both labels, the button, its
        // caption and the two icons for buying and watching. The button is built with the coin, so
        // showing the video icon is a change the manager must make.
        gui.unlockPurchasePopupBodyText = body;
        gui.unlockPurchasePopupOtherBodyText = other;
        gui.unlockPurchaseButton = action;
        gui.unlockPurchasePurchaseText = UiKit.CaptionOf(action);
        gui.unlockPurchaseCoinSprite = IconLibrary.Get(Icon.Coin);
        gui.unlockPurchaseAdsSprite = IconLibrary.Get(Icon.Video);
    }
}
