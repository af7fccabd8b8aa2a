/*
 * Builds the widgets of the ordinary popups in code, one public method to a popup, each handed the
 * popup's rectangle to fill. A method usually asks Card for the content area, then places panels,
 * labels and buttons at fixed offsets from an edge, with negative y going down from the top.
 * Buttons call either a GUIManager method or a small component added beside them. Labels created
 * with empty text are handed to such components, which own what they show from then on. Order
 * matters inside a method: a widget must exist before it is handed over, and several parts are
 * switched off or moved only once built.
 */
using System.Numerics;
using Korvane.Managers;
using Korvane.UI;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Game.UI;

/// <summary>The ordinary popups: settings, add coins, shop, unlocks, gift, pause, level failed, the tutorials and the reminder.</summary>
public static partial class ScreenContents
{
    /// <summary>Sound, music and effects switches, high contrast, reduced motion and analytics, the language, and deleting the save behind a question.</summary>
    public static void Settings(GUIManager gui, RectTransform popup)
    {
        RectTransform content = Card(popup, "UI_Settings");
        // PausePressed is the close action of the settings, coins, shop, balls and gift cards, and
        // also the Resume button's action on the pause card, so a change to it reaches all of
        // them.
        CloseButton(content, "Close", gui.PausePressed);
        // The rows step down by 145 units, from 250 here to 1120 for the language row. A row added
        // in between has to push down those after it and the delete block at 1330, because nothing
        // here lays them out automatically.
        ToggleRow(gui, content, "Sound", "UI_Sound", Icon.SoundOn, ToggleAudio.Channel.Master, 250f);
        ToggleRow(gui, content, "Music", "UI_Music", Icon.Music, ToggleAudio.Channel.Music, 395f);
        ToggleRow(gui, content, "Effects", "UI_Effects", Icon.Star, ToggleAudio.Channel.Effects, 540f);
        SettingRow(content, "HighContrast", "UI_HighContrast", Icon.Burst, ToggleSetting.Setting.HighContrast, 685f);
        SettingRow(content, "ReducedMotion", "UI_ReducedMotion", Icon.Pause, ToggleSetting.Setting.ReducedMotion, 830f);
        SettingRow(content, "Analytics", "UI_Analytics", Icon.Trophy, ToggleSetting.Setting.Analytics, 975f);
        LanguageRow(content, 1120f);

        // One rectangle holds three overlapping states of deleting the save: the ask button, the
        // question with its two answers, and the done message. DeleteSaveConfirm sits on this
        // parent and not on one of the three, so switching a state's object off does not switch
        // off the component that drives them.
        RectTransform delete = UiBuilder.CreateRect(content, "Delete save", s_top, new Vector2(0f, -1330f), new Vector2(820f, 300f));
        DeleteSaveConfirm confirm = delete.SceneObject.AddComponent<DeleteSaveConfirm>();
        Button ask = UiKit.Pill(delete, "DeleteSave", Phrase(popup, "UI_DeleteSave"), UiKit.Grey, s_centre, Vector2.Zero, new Vector2(600f, 124f), Icon.Trash);
        ask.onClick.AddListener(confirm.Ask);

        RectTransform question = UiBuilder.CreateFill(delete, "Question");
        UiKit.Body(question, "Text", Phrase(popup, "UI_DeleteSaveQuestion"), s_top, new Vector2(0f, -40f), new Vector2(760f, 110f), 40f);
        Button yes = UiKit.Pill(question, "Delete", Phrase(popup, "UI_Delete"), UiKit.Coral, s_bottom, new Vector2(-200f, 90f), new Vector2(360f, 120f), Icon.Trash);
        yes.onClick.AddListener(confirm.Delete);
        Button keep = UiKit.Pill(question, "Keep", Phrase(popup, "UI_Keep"), UiKit.Mint, s_bottom, new Vector2(200f, 90f), new Vector2(360f, 120f), Icon.Check);
        keep.onClick.AddListener(confirm.Keep);
        // The confirm shortcut belongs to Keep, not to Delete, so a player who presses it by
        // reflex while the question is up keeps the save. Delete has no shortcut set here and
        // needs a press of its own.
        keep.shortcut = CONFIRM;

        RectTransform done = UiBuilder.CreateFill(delete, "Done");
        UiKit.Body(done, "Text", Phrase(popup, "UI_SaveDeleted"), s_centre, Vector2.Zero, new Vector2(760f, 160f), 42f);

        // The listeners above were bound to confirm before these fields were set. That works
        // because they run only on a press, after this method has finished; the three objects must
        // still be assigned before it returns.
        confirm.askButton = ask.SceneObject;
        confirm.question = question.SceneObject;
        confirm.done = done.SceneObject;
        // The question and the done message are built active, so both are switched off here;
        // without this they would lie over the ask button when the settings first open.
        question.SceneObject.SetActive(false);
        done.SceneObject.SetActive(false);
        // The keys page gets the popup as well as the content. KeysScreen switches its
        // settingsContent off while its page is open, so a page parented inside that object would
        // vanish along with it.
        Keys(gui, popup, content);
    }

    /// <summary>A row naming the language shown, whose button moves on to the next language.</summary>
    private static void LanguageRow(RectTransform content, float y)
    {
        // The row takes y as a positive distance down from the top and negates it here, so 1120
        // becomes an anchored position of -1120.
        RectTransform row = UiKit.Panel(content, "Language row", s_top, new Vector2(0f, -y), new Vector2(760f, SETTING_ROW_HEIGHT));
        UiBuilder.AddShape(UiBuilder.CreateRect(row, "Icon disc", s_left, new Vector2(85f, 0f), new Vector2(100f, 100f)), ImageShape.Circle, UiKit.Violet).raycastTarget = false;
        UiKit.IconImage(row, "Icon", Icon.ArrowRight, s_left, new Vector2(85f, 0f), 60f);
        UiKit.Text(row, "Label", Phrase(content, "UI_Language"), s_left, new Vector2(315f, 0f), new Vector2(300f, 90f), 54f, UiKit.Ink, TextAnchor.MiddleLeft);
        Button button = UiKit.Pill(row, "Language", "", UiKit.Teal, s_right, new Vector2(-150f, 4f), new Vector2(260f, 100f));
        // The pill starts with an empty caption that LanguageChoice writes when it is enabled and
        // after each change of language. Its Show does nothing while caption is null, so leaving
        // out this hand-over would give a blank button with no error.
        LanguageChoice choice = button.SceneObject.AddComponent<LanguageChoice>(c => c.caption = UiKit.CaptionOf(button));
        // A press takes the index of the language shown, adds one and wraps by the number of
        // languages: with three, index 2 leads to 3 % 3 = 0. A language not in the list has index
        // -1 and so leads to the first. Without a player record the press only plays its sound.
        button.onClick.AddListener(choice.OnPressed);
    }

    /// <summary>
    /// Three coin packs (sold by the store), a rewarded video for coins, advert removal and restoring
    /// purchases. The balance is the coin counter's, in view above the card, where bought coins land.
    /// </summary>
    public static void AddCoins(GUIManager gui, RectTransform popup)
    {
        RectTransform content = Card(popup, "UI_MoreCoins");
        CloseButton(content, "Close", gui.PausePressed);

        (string Key, float Icon, Action<BuyCoins> Buy)[] packs =
        {
            ("UI_PackSmall", 90f, b => b.DoBuyCoins1()),
            ("UI_PackMedium", 110f, b => b.DoBuyCoins2()),
            ("UI_PackLarge", 130f, b => b.DoBuyCoins3()),
        };
        // The order of the packs carries meaning: the index picks the column, the button's number
        // and the store index given to UpdateBuyButton. Moving an entry without its matching
        // DoBuyCoins call would show one pack's price on a button that buys another.
        for (int i = 0; i < packs.Length; i++)
        {
            // Centres the three tiles on the card: i = 0, 1, 2 gives x = -270, 0, 270. The tiles
            // are 250 wide, which leaves gaps of 20.
            float x = (i - 1) * 270f;
            RectTransform tile = UiKit.Panel(content, "Pack " + (i + 1), s_top, new Vector2(x, -455f), new Vector2(250f, 400f));
            UiBuilder.AddShape(UiBuilder.CreateRect(tile, "Glow", s_top, new Vector2(0f, -95f), new Vector2(150f, 150f)), ImageShape.Circle, new Color(1f, 0.85f, 0.4f, 0.35f)).raycastTarget = false;
            // Icon in the tuple is a size, not a picture. Scaled by 0.85, the coins come out at
            // 76.5, 93.5 and 110.5, all within the glow's 150.
            UiKit.IconImage(tile, "Coin", Icon.Coin, s_top, new Vector2(0f, -95f), packs[i].Icon * 0.85f, UiKit.Gold);
            UiKit.Text(tile, "Name", Phrase(popup, packs[i].Key), s_top, new Vector2(0f, -196f), new Vector2(230f, 50f), 34f, UiKit.SoftInk);
            TextLabel amount = UiKit.Text(tile, "Amount", "", s_top, new Vector2(0f, -248f), new Vector2(230f, 60f), 56f, UiKit.Ink);

            // The pack's button shows the store's price; the coins fly from it once bought.
            Button buy = UiKit.Pill(tile, "BuyCoins" + (i + 1), "", UiKit.Coral, s_bottom, new Vector2(0f, 52f), new Vector2(210f, 80f));
            BuyCoins seller = buy.SceneObject.AddComponent<BuyCoins>();
            // The action is copied into a local because a for loop has a single i shared by every
            // lambda made in it. A listener reading packs[i] at press time would find i = 3, past
            // the end of the array. The seller is declared inside the loop body, so each listener
            // already has its own.
            Action<BuyCoins> press = packs[i].Buy;
            buy.onClick.AddListener(() => press(seller));
            // A copy for the same reason as press, so the callback holds this pack's index
            // whenever it runs. It counts from zero, while the object names count from one: index
            // 0 goes with BuyCoins1.
            int pack = i;
            buy.SceneObject.AddComponent<UpdateBuyButton>(u =>
            {
                u.iapIdx = pack;
                u.AmountText = amount;
                u.costText = UiKit.CaptionOf(buy);
            });
        }

        // This Pill takes a phrase key and looks the text up itself, whereas UiKit.Pill is given
        // finished text. The confirm shortcut is on the video, so it does not start a purchase.
        Button watch = Pill(content, "WatchAdForRewardNoStateChange", "UI_WatchForCoins", UiKit.Teal, new Vector2(0f, -785f), new Vector2(700f, 140f), Icon.Video, gui.WatchAdForRewardNoStateChange, CONFIRM);
        TextLabel left = UiKit.Text(content, "Adverts left", "", s_top, new Vector2(0f, -910f), new Vector2(700f, 56f), 36f, UiKit.SoftInk);
        // The count of videos left goes to a label of its own below the button, and
        // remainingString is a phrase key, not text to show. The failed level's card adds the same
        // component with neither field set.
        watch.SceneObject.AddComponent<UpdateWatchButton>(w =>
        {
            w.RemaningText = left;
            w.remainingString = "UI_VideosRemaining";
        });

        // Advert removal, sold by the store; the row goes once it is owned.
        RectTransform noAds = UiKit.Panel(content, "No adverts", s_top, new Vector2(0f, -1050f), new Vector2(760f, 130f), UiKit.PaperShade, 65f);
        // The component sits on the whole panel, so the disc, name and price button go together.
        // Restoring purchases has its own fixed offset below and does not move up when the row
        // goes.
        noAds.SceneObject.AddComponent<DisableIfNoAds>();
        UiBuilder.AddShape(UiBuilder.CreateRect(noAds, "Disc", s_left, new Vector2(75f, 0f), new Vector2(96f, 96f)), ImageShape.Circle, UiKit.Violet).raycastTarget = false;
        UiKit.IconImage(noAds, "Icon", Icon.Video, s_left, new Vector2(75f, 0f), 56f);
        UiKit.Text(noAds, "Name", Phrase(popup, "UI_RemoveAdverts"), s_left, new Vector2(300f, 0f), new Vector2(300f, 70f), 42f, UiKit.Ink, TextAnchor.MiddleLeft);
        Button buyNoAds = UiKit.Pill(noAds, "BuyNoAds", "", UiKit.Violet, s_right, new Vector2(-130f, 0f), new Vector2(220f, 96f));
        BuyNoAds noAdsSeller = buyNoAds.SceneObject.AddComponent<BuyNoAds>();
        buyNoAds.onClick.AddListener(noAdsSeller.DoBuyNoAds);
        buyNoAds.SceneObject.AddComponent<UpdateAdsCost>(u => u.adsCostText = UiKit.CaptionOf(buyNoAds));

        // Purchases owned for good come back where the store can restore them.
        Button restore = UiKit.Pill(content, "RestorePurchases", Phrase(popup, "UI_RestorePurchases"), UiKit.Grey, s_top, new Vector2(0f, -1200f), new Vector2(520f, 100f), Icon.Retry);
        RestorePurchases restorer = restore.SceneObject.AddComponent<RestorePurchases>();
        restore.onClick.AddListener(restorer.DoRestorePurchases);
    }

    /// <summary>The four boosts, each with what it does and its price, or a mark once owned.</summary>
    public static void Shop(GUIManager gui, RectTransform popup)
    {
        RectTransform content = Card(popup, "UI_Shop");
        CloseButton(content, "Close", gui.PausePressed);
        (BoostKind Boost, Icon Icon, Color Disc, string Name, Action Buy)[] rows =
        {
            (BoostKind.Magnet, Icon.Magnet, UiKit.Coral, "BuyCoinMagnet", gui.BuyCoinMagnet),
            (BoostKind.Aim, Icon.Aim, UiKit.Teal, "BuyAimLine", gui.BuyAimLine),
            (BoostKind.Life, Icon.Heart, UiKit.Coral, "BuyExtraLife", gui.BuyExtraLife),
            (BoostKind.Multiplier, Icon.Star, UiKit.Violet, "BuyMultiplier", gui.BuyMultiplier),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // A copy of the row declared inside the loop, so the UpdateShopButton callback below
            // reads this row's boost and not one chosen by a shared index.
            var r = rows[i];
            // Rows start at -300 and step by 250, giving -300, -550, -800 and -1050. Each is 226
            // tall, which leaves 24 between neighbours; a fifth boost would land at -1300 and
            // needs a card with room for it.
            RectTransform row = UiKit.Panel(content, r.Boost + " row", s_top, new Vector2(0f, -300f - i * 250f), new Vector2(860f, 226f));
            UiBuilder.AddShape(UiBuilder.CreateRect(row, "Icon disc", s_left, new Vector2(96f, 0f), new Vector2(140f, 140f)), ImageShape.Circle, r.Disc).raycastTarget = false;
            UiKit.IconImage(row, "Icon", r.Icon, s_left, new Vector2(96f, 0f), 86f);
            if (r.Boost == BoostKind.Multiplier)
            {
                RectTransform chip = UiKit.Panel(row, "Times two", s_left, new Vector2(150f, -50f), new Vector2(76f, 50f), Color.White, 25f);
                UiKit.Text(chip, "Text", Phrase(popup, "UI_TimesTwo"), s_centre, new Vector2(0f, 1f), new Vector2(70f, 46f), 34f, UiKit.VioletLip);
            }

            UiKit.Text(row, "Name", Phrase(popup, Boosts.NameKey(r.Boost)), s_left, new Vector2(370f, 48f), new Vector2(360f, 66f), 50f, UiKit.Ink, TextAnchor.MiddleLeft);
            TextLabel about = UiKit.Body(row, "About", Phrase(popup, Boosts.DescriptionKey(r.Boost)), s_left, new Vector2(370f, -36f), new Vector2(360f, 100f), 34f);
            about.alignment = TextAnchor.UpperLeft;

            Button buy = UiKit.Pill(row, r.Name, "", UiKit.Coral, s_right, new Vector2(-130f, 0f), new Vector2(220f, 112f), Icon.Coin);
            buy.onClick.AddListener(r.Buy);
            // An owned boost's button cannot be pressed; its mint face says so without the disabled fade.
            buy.disabledColor = Color.White;
            RectTransform buyRect = buy.GetComponent<RectTransform>()!;
            // The caption is taken before the button's children are rearranged, and the same label
            // is used twice below: moved into the price group, and given to UpdateShopButton to
            // fill.
            TextLabel price = UiKit.CaptionOf(buy)!;
            RectTransform owned = UiBuilder.CreateRect(buyRect, "Owned", s_centre, new Vector2(0f, 2f), new Vector2(200f, 90f));
            UiKit.IconImage(owned, "Check", Icon.Check, s_left, new Vector2(30f, 0f), 48f);
            UiKit.Text(owned, "Caption", Phrase(popup, "UI_Owned"), s_centre, new Vector2(31f, 0f), new Vector2(134f, 70f), 40f, Color.White);
            // Gathers the coin icon and the price into one object, so that UpdateShopButton can
            // treat them as a unit (coinObject) against the owned mark (TickObject), which lies
            // over the same middle of the button.
            SceneObject priceGroup = world(buyRect).CreateObject("Price group", buyRect.Transform);
            // The group is stretched over the button so that the icon and price moved into it
            // still anchor against a rectangle of the same size, and keep their places.
            priceGroup.AddComponent<RectTransform>(p => p.StretchToParent());
            // Relies on the pill's icon being a direct child named "Icon". If that name changed,
            // MoveUnder would find nothing and say nothing, and the coin would stay outside the
            // group.
            MoveUnder(buyRect, "Icon", priceGroup);
            price.SceneObject.Transform.SetParent(priceGroup.Transform, false);
            buy.SceneObject.AddComponent<UpdateShopButton>(u =>
            {
                u.type = UpdateShopButton.TypeOf(r.Boost);
                u.AmountText = price;
                u.coinObject = priceGroup;
                u.TickObject = owned.SceneObject;
                u.faceShowsState = true;
            });
        }
    }

    /// <summary>The ball choice: pages of ball buttons on a well, swiped sideways.</summary>
    public static void Unlocks(GUIManager gui, RectTransform popup)
    {
        RectTransform content = Card(popup, "UI_Balls");
        CloseButton(content, "Close", gui.PausePressed);
        const float WELL_TOP = 215f;
        const float GRID_INSET = 28f;
        // The position is the panel's centre, so half the grid and one inset are added to
        // WELL_TOP; the inset on both sides then puts the well's top edge exactly at 215. The grid
        // is built from 215 + 28 = 243, just inside it.
        UiKit.Panel(content, "Well", s_top, new Vector2(0f, -WELL_TOP - UnlocksLayout.GridHeight * 0.5f - GRID_INSET), new Vector2(UnlocksLayout.GridWidth + 2f * GRID_INSET, UnlocksLayout.GridHeight + 2f * GRID_INSET));
        // The panel is kept on the GUIManager for use after this method returns. The refresh
        // delegate on the next line is bound to this very instance, so building a new panel means
        // setting both, or refreshes would go to the old one.
        gui.unlocksPanel = UnlocksLayout.Build(popup.World, gui, content, WELL_TOP + GRID_INSET, Korvane.Data.BallTypes.COUNT);
        gui.unlocksPanelRefresh = gui.unlocksPanel.Refresh;
    }

    /// <summary>Today's gift with its streak day and claim button, or a word to come back tomorrow and a spent button.</summary>
    public static void Gift(GUIManager gui, RectTransform popup)
    {
        RectTransform content = Card(popup, "UI_DailyGift");
        CloseButton(content, "Close", gui.PausePressed);
        Burst(content, "Starburst", s_top, new Vector2(0f, -350f), 400f, new Color(1f, 0.8f, 0.3f, 0.45f), 14f);
        Image box = UiKit.IconImage(content, "Gift box", Icon.Gift, s_top, new Vector2(0f, -350f), 240f, UiKit.Coral);
        Animator bob = box.SceneObject.AddComponent<Animator>();
        // The state's name is the link to defaultState below: the two strings have to match for
        // the box to start in this motion.
        bob.AddState(new AnimatorState("Bob", MotionKind.Bob, duration: 2f, amount: 12f));
        bob.defaultState = "Bob";

        TextLabel streak = UiKit.Body(content, "Streak", "", s_top, new Vector2(0f, -575f), new Vector2(720f, 110f), 44f);
        RectTransform waiting = UiBuilder.CreateRect(content, "Waiting", s_top, new Vector2(0f, -700f), new Vector2(820f, 120f));
        RectTransform amount = UiKit.Panel(waiting, "Amount", s_centre, Vector2.Zero, new Vector2(360f, 110f), UiKit.PaperShade, 55f);
        UiKit.IconImage(amount, "Coin", Icon.Coin, s_left, new Vector2(90f, 0f), 84f, UiKit.Gold);
        TextLabel value = UiKit.Text(amount, "Coins", "0", s_centre, new Vector2(40f, 2f), new Vector2(220f, 100f), 72f, UiKit.Ink);
        // Shares the position of the waiting group, 700 below the top, because the coin amount and
        // the tick stand for opposite states of the gift. UpdateRewardInfo gets them as highlight
        // and purchased.
        RectTransform claimed = UiBuilder.CreateRect(content, "Claimed", s_top, new Vector2(0f, -700f), new Vector2(120f, 120f));
        UiBuilder.AddShape(claimed, ImageShape.Circle, UiKit.Mint).raycastTarget = false;
        UiKit.IconImage(claimed, "Tick", Icon.Check, s_centre, Vector2.Zero, 72f);

        Button claim = UiKit.Pill(content, "Claim", Phrase(popup, "UI_Claim"), UiKit.Mint, s_top, new Vector2(0f, -860f), new Vector2(520f, 140f), Icon.Gift);
        claim.shortcut = CONFIRM;
        // Made after the button, whose caption it needs, and before the listener, which calls its
        // ClaimReward. The component sits on the content, so it does not depend on the claim
        // button's object staying active.
        UpdateRewardInfo info = content.SceneObject.AddComponent<UpdateRewardInfo>(r =>
        {
            r.streakText = streak;
            r.valueText = value;
            r.buttonText = UiKit.CaptionOf(claim);
            r.highlight = waiting.SceneObject;
            r.purchased = claimed.SceneObject;
            r.button = claim;
        });
        claim.onClick.AddListener(info.ClaimReward);
    }

    /// <summary>Resume and quit; the options button, turned to cancel, also resumes.</summary>
    public static void Pause(GUIManager gui, RectTransform popup)
    {
        RectTransform content = Card(popup, "UI_Paused");
        Pill(content, "Pause", "UI_Resume", UiKit.Mint, new Vector2(0f, -320f), new Vector2(620f, 160f), Icon.Play, gui.PausePressed, CONFIRM);
        // Quitting passes null for its shortcut while Resume above takes the confirm one, so the
        // key that dismisses this card goes on with the level and does not abandon it.
        Pill(content, "Quit", "UI_QuitLevel", UiKit.Grey, new Vector2(0f, -530f), new Vector2(620f, 140f), Icon.Home, gui.QuitPressed, null);
    }

    /// <summary>
    /// The failed level's choices once the free tries are used (as the card says; the hearts under the
    /// level number show them going): a paid retry, a skip (free on a level already passed), and a video
    /// beside quitting. With advert removal owned the video goes (coins no longer run out, so the paid
    /// retry is always there) and quitting closes up to the middle. It sits low, so the board's middle
    /// stays in view.
    /// </summary>
    public static void LevelFailed(GUIManager gui, RectTransform popup)
    {
        RectTransform content = Card(popup, "UI_LevelFailed");
        RectTransform tries = UiKit.Panel(content, "Free tries", s_top, new Vector2(0f, -215f), new Vector2(560f, 96f), UiKit.PaperShade, 48f);
        UiBuilder.AddSprite(UiBuilder.CreateRect(tries, "Heart", s_left, new Vector2(64f, 0f), new Vector2(50f, 50f)), IconLibrary.Get(Icon.Heart), UiKit.Grey).raycastTarget = false;
        TextLabel count = UiKit.Text(tries, "Count", "", s_centre, new Vector2(30f, 2f), new Vector2(420f, 70f), 42f, UiKit.SoftInk);
        tries.SceneObject.AddComponent<UpdateRetries>(r => r.countText = count);

        var size = new Vector2(720f, 124f);
        // PricePill returns the button together with its price label and its free mark. Retry
        // hands on only the label, while skip below also hands on the free mark, as its
        // TickObject.
        var retry = PricePill(content, "Retry", "UI_Retry", UiKit.Coral, new Vector2(0f, -360f), size, Icon.Retry, "UI_Free", gui.RetryPressed, RETRY);
        retry.Button.SceneObject.AddComponent<UpdateRetryButton>(u => u.AmountText = retry.Value);
        var skip = PricePill(content, "Skip", "UI_Skip", UiKit.Violet, new Vector2(0f, -525f), size, Icon.Skip, "UI_Free", gui.SkipPressed, null);
        skip.Button.SceneObject.AddComponent<UpdateSkipButton>(u =>
        {
            u.AmountText = skip.Value;
            u.TickObject = skip.Free;
        });

        // The video and quitting share a row; once the video has gone, the row's padding keeps quitting its own width, centred.
        const float ROW_WIDTH = 720f;
        const float GAP = 40f;
        // Each half is (720 - 40) * 0.5 = 340 wide, so two halves and the gap fill the row
        // exactly.
        float half = (ROW_WIDTH - GAP) * 0.5f;
        RectTransform row = UiBuilder.CreateRect(content, "Video or quit", s_top, new Vector2(0f, -700f), new Vector2(ROW_WIDTH, size.Y));
        // The group sets the places and widths of the two pills, which is why they are created at
        // Vector2.Zero, and their order of creation decides which comes first. Because children
        // are forced to expand, a pill left alone would stretch over the whole 720.
        row.SceneObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.spacing = GAP;
            h.childControlWidth = true;
            h.childForceExpandWidth = true;
            h.childAlignment = TextAnchor.MiddleCenter;
        });
        // With the video gone, padding of (720 - 340) * 0.5 = 190 on each side leaves 720 - 380 =
        // 340, the width quitting had beside it. The value is cut to a whole number, so a width
        // that does not divide evenly would be slightly off.
        row.SceneObject.AddComponent<ChangePaddingIfNoAds>(c => c.newPadding = (int)((ROW_WIDTH - half) * 0.5f));
        Button watch = UiKit.Pill(row, "WatchAdForReward", Phrase(popup, "UI_Watch"), UiKit.Teal, s_left, Vector2.Zero, new Vector2(half, size.Y), Icon.Video);
        watch.onClick.AddListener(gui.WatchAdForReward);
        watch.SceneObject.AddComponent<UpdateWatchButton>();
        // Placed on the video button alone and not on the row, since quitting shares the row and
        // has to stay.
        watch.SceneObject.AddComponent<DisableIfNoAds>();
        UiKit.Pill(row, "Quit", Phrase(popup, "UI_Quit"), UiKit.Grey, s_left, Vector2.Zero, new Vector2(half, size.Y), Icon.Home)
            .onClick.AddListener(gui.QuitPressed);
    }

    /// <summary>A tutorial step's text, its next button and arrows (<c>TutorialContents.cs</c>); the tutorials fill and place it.</summary>
    public static void Tutorial(GUIManager gui, RectTransform popup) => TutorialDialog(gui, popup);

    /// <summary>
    /// The new-tier hint: a small card above the tier's purchase card, pointing down at it. It shows and
    /// goes by itself with the level select's page, so it has nothing to press and lets every press
    /// through to the page under it (the price button above all).
    /// </summary>
    public static void TierTutorial(GUIManager gui, RectTransform popup)
    {
        RectTransform content = Card(popup);
        UiBuilder.AddShape(UiBuilder.CreateRect(content, "Disc", s_left, new Vector2(110f, 0f), new Vector2(130f, 130f)), ImageShape.Circle, UiKit.Violet);
        UiKit.IconImage(content, "Lock", Icon.Lock, s_left, new Vector2(110f, 0f), 76f);
        UiKit.Text(content, "Heading", Phrase(popup, "UI_NewTier"), s_left, new Vector2(470f, 62f), new Vector2(560f, 80f), 60f, UiKit.Ink, TextAnchor.MiddleLeft);
        TextLabel text = UiKit.Body(content, "Text", Phrase(popup, "UI_NewTierText"), s_left, new Vector2(510f, -50f), new Vector2(640f, 140f), 40f);
        text.alignment = TextAnchor.MiddleLeft;
        // The pointer hangs from the popup's bottom centre and not from the card's content. It is
        // a 64-unit square turned by 45 degrees, so its corners reach about 45 units from its
        // centre (64 * 1.414 / 2), and the lower one shows below the card as an arrow tip.
        RectTransform pointer = UiBuilder.CreateRect(popup, "Pointer", new Vector2(0.5f, 0f), new Vector2(0f, -6f), new Vector2(64f, 64f));
        pointer.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 4f);
        UiBuilder.AddShape(pointer, ImageShape.RoundedRectangle, UiKit.Paper, 10f);
        // Puts the pointer first among the popup's children, behind the card, so the card covers
        // its upper part and only the tip is seen.
        pointer.Transform.SetSiblingIndex(0);
        var graphics = new List<Graphic>();
        // Has to stay the last step: it collects the graphics that exist now, and one added later
        // would block presses again. It searches from the popup, not the content, so the pointer
        // and the card's own face are included, and inactive objects count too.
        popup.SceneObject.GetComponentsInChildren(graphics, includeInactive: true);
        foreach (Graphic graphic in graphics)
        {
            graphic.raycastTarget = false;
        }
    }

    /// <summary>A nudge above the play button after a while on the title; it has nothing to press.</summary>
    public static void Reminder(RectTransform popup)
    {
        RectTransform content = Card(popup);
        UiBuilder.AddShape(UiBuilder.CreateRect(content, "Disc", s_left, new Vector2(110f, 0f), new Vector2(130f, 130f)), ImageShape.Circle, UiKit.Mint).raycastTarget = false;
        UiKit.IconImage(content, "Play", Icon.Play, s_left, new Vector2(114f, 0f), 80f);
        TextLabel text = UiKit.Body(content, "Text", Phrase(popup, "UI_Reminder"), s_left, new Vector2(420f, 0f), new Vector2(460f, 170f), 44f);
        // The label is created without a colour or an alignment of its own, so both are set
        // afterwards, replacing what Body chose.
        text.color = UiKit.Ink;
        text.alignment = TextAnchor.MiddleLeft;
    }

    private static World world(RectTransform rect) => rect.World;

    /// <summary>
    /// Moves the first direct child with the given name under newParent; deeper descendants are not
    /// searched, and with no match nothing changes. Shop uses it to move a pill's icon, to which it
    /// holds no reference.
    /// </summary>
    private static void MoveUnder(RectTransform rect, string childName, SceneObject newParent)
    {
        Transform t = rect.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i).SceneObject.Name == childName)
            {
                // Returning straight after the move matters, since it takes the child out of the
                // list being walked and shifts the indices of those after it.
                t.GetChild(i).SetParent(newParent.Transform, false);
                return;
            }
        }
    }
}
