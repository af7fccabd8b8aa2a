using System.Globalization;
using System.Numerics;
using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.DailyRewards;
using Spindrel.Engine.UI;

/// <summary>
/// The free-try tokens: one icon per try allowed (all of them with the extra life), shown while the try
/// is left. After a failure or a refill the tokens that changed swell and fade out or in. The count is
/// also written in words, so it does not rest on the icons alone.
/// </summary>
public sealed class UpdateRetries : Component
{
    public float expandTimes = 0.5f;
    public float expandScale = 2f;
    public Image?[] retries = Array.Empty<Image?>();
    /// <summary>
    /// The count shown last. DoUpdateRetries compares it with the present one to find the tokens
    /// that changed.
    /// </summary>
    public int lastKnownCount;

    /// <summary>Optional: shows the tries left in <see cref="countPhrase"/> (its {0}).</summary>
    public TextLabel? countText;
    public string countPhrase = "UI_FreeTriesLeft";

    private GameFlowManager.GameStateChanged? m_onChanged;

    public void GameStateChangedEvent(GameFlowManager.State newState, GameFlowManager.State previousState)
    {
        // Only these two changes of state animate the tokens; other states leave them as they are.
        if (newState is GameFlowManager.State.LevelFailedToLevelRetry or GameFlowManager.State.GameplayToLevelFailed)
        {
            DoUpdateRetries(true);
        }
    }

    public void DoUpdateRetries(bool fancy)
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        int allowed = GameFlowManager.s_InstanceExists ? GameFlowManager.s_Instance!.retriesAllowed : 0;
        int now = player.retries;
        int last = lastKnownCount;
        for (int i = 0; i < retries.Length; i++)
        {
            Image? icon = retries[i];
            if (icon is null)
            {
                continue;
            }

            World.Tweens.Cancel(icon.SceneObject);
            icon.SceneObject.SetActive(i < allowed || player.boughtLife);
            icon.Transform.LocalScale = Vector3.One;
            SetAlpha(icon, 1f);
            if (fancy && last < now && i >= last && i < now)
            {
                Swell(icon, fadeIn: true);
            }
            else if (i < now)
            {
                SetAlpha(icon, 1f);
            }
            else if (fancy && i < last)
            {
                Swell(icon, fadeIn: false);
            }
            else
            {
                SetAlpha(icon, 0f);
            }
        }

        lastKnownCount = now;
        if (countText is not null)
        {
            countText.Text = string.Format(CultureInfo.InvariantCulture, World.Services.Phrases.Get(countPhrase), Math.Max(0, now));
        }
    }

    protected override void OnEnable()
    {
        // The event is static and outlives this object, so the delegate is kept for OnDisable to
        // remove.
        GameFlowManager.GameStateChangedEvent += m_onChanged ??= GameStateChangedEvent;
        // Changes made while hidden appear without animation and become the new baseline.
        DoUpdateRetries(false);
    }

    protected override void OnDisable()
    {
        if (m_onChanged is not null)
        {
            GameFlowManager.GameStateChangedEvent -= m_onChanged;
        }
    }

    // Swells to expandScale at the middle and back, fading in or out.
    private void Swell(Image icon, bool fadeIn)
    {
        // Read once, so a change to expandScale does not affect a swell already running.
        float peak = expandScale;
        World.Tweens.Value(icon.SceneObject, 0f, 1f, expandTimes, v =>
        {
            // With a peak of 2 the scale is about 1.71 a quarter of the way through, 2 halfway and
            // back at 1 at the end. The alpha runs straight from 0 to 1 or from 1 to 0.
            float s = 1f + (peak - 1f) * MathF.Sin(v * 3.1415927f);
            icon.Transform.LocalScale = new Vector3(s);
            SetAlpha(icon, fadeIn ? v : 1f - v);
        });
    }

    private static void SetAlpha(Image icon, float alpha)
    {
        // Only the alpha changes; the icon keeps its own tint.
        var c = icon.color;
        icon.color = new Spindrel.Engine.Mathematics.Color(c.R, c.G, c.B, alpha);
    }
}

/// <summary>The paid retry: pressable while the player can pay it, its price as "-8".</summary>
public sealed class UpdateRetryButton : Component
{
    public TextLabel? AmountText;
    public Button? _button;

    public void UpdateText()
    {
        // Looked up on first use, since enabling or the first frame may get here first.
        _button ??= GetComponent<Button>();
        if (_button is null || !PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        // Having exactly the price is enough: 8 coins buy a retry that costs 8.
        _button.interactable = player.coins >= player.levelRetryCost;
        if (AmountText is not null)
        {
            AmountText.Text = "-" + player.levelRetryCost.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnFirstFrame() => UpdateText();

    protected override void OnEnable() => UpdateText();

    protected override void OnDisable() => UpdateText();
}

/// <summary>The skip: free with a tick on a level already passed, else its price while the player can pay it.</summary>
public sealed class UpdateSkipButton : Component
{
    public SceneObject? TickObject;
    public TextLabel? AmountText;
    public Button? _button;

    public void UpdateText()
    {
        _button ??= GetComponent<Button>();
        if (_button is null || !PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        // Strictly below the highest level: with 7 as the highest, level 4 is free to skip and
        // level 7 itself has to be paid for.
        bool passed = player.selectedLevel < player.highestLevel;
        if (passed)
        {
            // Coins do not matter here, so a player with none can still skip a passed level.
            _button.interactable = true;
            if (AmountText is not null)
            {
                AmountText.Text = " ";
            }
        }
        else
        {
            _button.interactable = player.coins >= player.levelCompleteCost;
            if (AmountText is not null)
            {
                AmountText.Text = "-" + player.levelCompleteCost.ToString(CultureInfo.InvariantCulture);
            }
        }

        // The tick and the price exclude each other, as both follow the same test.
        TickObject?.SetActive(passed);
    }

    protected override void OnFirstFrame() => UpdateText();

    protected override void OnEnable() => UpdateText();

    protected override void OnDisable() => UpdateText();
}

/// <summary>A rewarded-advert button: pressable while adverts are left today (or always), the coins a view pays and the views left.</summary>
public sealed class UpdateWatchButton : Component
{
    public TextLabel? AmountText;
    public TextLabel? RemaningText;
    /// <summary>
    /// A phrase key, not the text shown; it is looked up at each update.
    /// </summary>
    public string remainingString = "UI_VideosRemaining";
    /// <summary>
    /// Keeps the button pressable with no views left; the remaining count still shows 0.
    /// </summary>
    public bool alwaysActive;
    public Button? _button;

    public void UpdateText()
    {
        _button ??= GetComponent<Button>();
        if (_button is null || !PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        _button.interactable = alwaysActive || player.adViewsRemaining > 0;
        if (AmountText is not null)
        {
            // A view that pays 5 coins shows as "5 x".
            AmountText.Text = player.coinsAwardedPerAdView.ToString(CultureInfo.InvariantCulture) + " x";
        }

        if (RemaningText is not null)
        {
            RemaningText.Text = World.Services.Phrases.Get(remainingString) + ": " + player.adViewsRemaining.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void OnFirstFrame() => UpdateText();

    protected override void OnEnable() => UpdateText();

    protected override void OnDisable() => UpdateText();
}

/// <summary>
/// The level-complete line: the rating's word before the completion phrase ("Gold! Level complete").
/// The word names the true rating (the finish tile reached); with <see cref="shownRating"/> it names the
/// medal the player is shown, measured against the best finish the level has.
/// </summary>
public sealed class UpdateLevelComplete : Component
{
    public string completeText = "UI_LevelComplete";
    public string lvl1Text = "UI_RatingBronze";
    public string lvl2Text = "UI_RatingSilver";
    public string lvl3Text = "UI_RatingGold";
    public TextLabel? thingyText;
    public bool shownRating;

    protected override void OnEnable()
    {
        if (!BallManager.s_InstanceExists || thingyText is null)
        {
            return;
        }

        int rating = BallManager.s_Instance!.GetRating(shownRating);
        string? word = rating switch
        {
            0 => lvl1Text,
            1 => lvl2Text,
            2 => lvl3Text,
            _ => null,
        };
        string complete = World.Services.Phrases.Get(completeText);
        thingyText.Text = word is null ? complete : World.Services.Phrases.Get(word) + " " + complete;
    }
}

/// <summary>The coins the completion paid ("Bonus +10", doubled with the multiplier), the coin just right of the centred text.</summary>
public sealed class EndLevelBonus : Component
{
    public TextLabel? bonusText;
    public string bonusString = "UI_LevelBonus";
    public float coinOffset = 64f;
    public RectTransform? coin;

    private float m_widest;

    /// <summary>What completing the level at <paramref name="rating"/> pays <paramref name="player"/>.</summary>
    public static int Amount(PlayerDataManager player, int rating)
    {
        // Ratings other than 1 and 2 pay the bronze amount, so an unexpected number still pays
        // something, though UpdateLevelComplete would show no word for it.
        int amount = rating switch
        {
            1 => player.levelCompleteSilver,
            2 => player.levelCompleteGold,
            _ => player.levelCompleteBronze,
        };
        // The multiplier doubles whichever amount was chosen: a silver prize of 10 becomes 20.
        return player.boughtMultiplier ? amount * 2 : amount;
    }

    public void Refresh()
    {
        if (!BallManager.s_InstanceExists || bonusText is null || !PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        int amount = Amount(PlayerDataManager.s_Instance!, BallManager.s_Instance!.GetRating(false));
        bonusText.Text = World.Services.Phrases.Get(bonusString) + " +" + amount.ToString(CultureInfo.InvariantCulture);
        EndLevelLine.PlaceCoin(this, bonusText, coin, coinOffset, ref m_widest);
    }

    protected override void OnFirstFrame() => Refresh();

    protected override void OnEnable() => Refresh();
}

/// <summary>What a rewarded advert pays ("Watch for 2x"), the coin placed as for the bonus line.</summary>
public sealed class EndLevelReward : Component
{
    public TextLabel? rewardText;
    public string rewardString = "UI_AdvertReward";
    public float coinOffset = 64f;
    public RectTransform? coin;

    private float m_widest;

    protected override void OnEnable()
    {
        if (rewardText is null || !PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        rewardText.Text = World.Services.Phrases.Get(rewardString) + " " + PlayerDataManager.s_Instance!.coinsAwardedPerAdView.ToString(CultureInfo.InvariantCulture) + "x";
        EndLevelLine.PlaceCoin(this, rewardText, coin, coinOffset, ref m_widest);
    }
}

internal static class EndLevelLine
{
    /// <summary>
    /// The line's rectangle is fitted to its text at once (as wide as the text at the size it is drawn
    /// in, never wider than <paramref name="widest"/>, the width it was made with, taken at the first
    /// call), its layout rebuilt, and the coin then sits just right of it.
    /// </summary>
    public static void PlaceCoin(Component line, TextLabel text, RectTransform? coin, float coinOffset, ref float widest)
    {
        if (coin is null || line.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        if (ReferenceEquals(text.Rect, rect))
        {
            if (widest <= 0f)
            {
                widest = rect.SizeDelta.X;
            }

            // Laid out at the widest first, so a label that shrinks to fit is measured at the size it is drawn in.
            rect.SizeDelta = new Vector2(widest, rect.SizeDelta.Y);
            FontFace font = text.font ?? line.World.Interface.DefaultFont;
            text.UpdateLayout(font);
            float width = MathF.Min(widest, MathF.Ceiling(font.Measure(text.Chars, text.ResolvedFontSize)) + 2f);
            rect.SizeDelta = new Vector2(width, rect.SizeDelta.Y);
        }

        line.GetComponent<LayoutGroup>()?.ForceLayout();
        coin.AnchoredPosition = new Vector2(coinOffset + rect.Size.X * 0.5f, 0f);
    }
}

/// <summary>
/// The daily gift panel: the streak day and today's gift with the claim button while a gift waits, the
/// come-back word and a spent button once claimed. The claimed gift's coins fly from the panel.
/// </summary>
public sealed class UpdateRewardInfo : Component
{
    public string preStreakString = "UI_GiftStreakPre";
    public string postStreakString = "UI_GiftStreakPost";
    public string comeBackString = "UI_GiftTomorrow";
    public string claimedString = "UI_Claimed";
    public string claimGiftString = "UI_Claim";
    public TextLabel? streakText;
    public TextLabel? buttonText;
    public TextLabel? valueText;
    public SceneObject? highlight;
    public SceneObject? purchased;
    public Prefab? giftCollectVFX;
    public Button? button;
    /// <summary>
    /// The gift day seen in the last frame. OnFrame compares against it so the panel is rebuilt
    /// only when the day changes.
    /// </summary>
    public int prevReward;

    private Action<int>? m_onClaim;
    private Action<bool, string>? m_onReady;
    /// <summary>
    /// The calendar subscribed to, held from OnEnable to OnDisable; null when there is none.
    /// </summary>
    private DailyRewardCalendar? m_calendar;

    /// <summary>
    /// Both arguments are ignored: the panel is redrawn from the player's data even when the
    /// calendar reports an error.
    /// </summary>
    public void RewardsReady(bool error, string message) => UpdateInfo();

    /// <summary>
    /// Redraws the whole panel from the player's data, so it can be called at any time. OnEnable,
    /// OnFrame, the calendar's ready event and a finished claim all come through here.
    /// </summary>
    public void UpdateInfo()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        // Called before the day is read, so that the day reflects whatever this check updates.
        player.CheckDailyRewards();
        string pre = World.Services.Phrases.Get(preStreakString);
        string post = World.Services.Phrases.Get(postStreakString);
        int day = player.DailyRewardAvailable();
        // Day 0 means no gift is waiting. A day the player data has no reward for also ends as
        // null, and the panel then looks claimed.
        DailyReward? reward = day == 0 ? null : player.GetDailyReward(day);
        bool waiting = reward is not null;
        highlight?.SetActive(waiting);
        purchased?.SetActive(!waiting);
        if (button is not null)
        {
            button.interactable = waiting;
        }

        string streak;
        if (reward is { } gift)
        {
            // The space after the first phrase is added only if there is one: "Day", 3 and "in a
            // row" give "Day 3 in a row", while an empty first phrase gives "3 in a row".
            streak = (pre.Length > 0 ? pre + " " : string.Empty) + day.ToString(CultureInfo.InvariantCulture) + " " + post;
            valueText?.SetNumber(gift.amount);
            if (buttonText is not null)
            {
                buttonText.Text = World.Services.Phrases.Get(claimGiftString);
            }
        }
        else
        {
            streak = World.Services.Phrases.Get(comeBackString);
            if (valueText is not null)
            {
                valueText.Text = " ";
            }

            if (buttonText is not null)
            {
                buttonText.Text = World.Services.Phrases.Get(claimedString);
            }
        }

        if (streakText is not null)
        {
            streakText.Text = streak;
        }
    }

    /// <summary>The claim button: the gift sound, then the calendar's claim, whose answer grants the coins.</summary>
    public void ClaimReward()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlayGiftSound();
        }

        if (PlayerDataManager.s_InstanceExists)
        {
            // Sound and effect do not depend on this call's result.
            PlayerDataManager.s_Instance!.ClaimDailyReward();
        }

        if (giftCollectVFX is not null)
        {
            World.Instantiate(giftCollectVFX, Transform.Position, Quaternion.Identity);
        }
    }

    /// <summary>The calendar's claim of <paramref name="day"/>: its coins fly from the panel (added at once) and are reported.</summary>
    public void OnClaimPrize(int day)
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        // A day without a reward counts as 0 coins and still runs through the steps below.
        int amount = PlayerDataManager.s_Instance!.GetDailyReward(day)?.amount ?? 0;
        // Exactly one branch pays. CollectCoin adds the coins along with the flight; without a GUI
        // they are added and saved directly.
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.CollectCoin(Transform, amount, true, true);
        }
        else
        {
            PlayerDataManager.s_Instance!.AddCoins(amount);
            PlayerDataManager.s_Instance!.SaveData();
        }

        GameServices.For(World).Analytics.ResourceEvent(ResourceFlow.Source, GameFlowManager.CURRENCY, amount, "DailyReward", "DailyRewardCoins");
        // Redrawn after the payment, so the panel can change from the claim button to the
        // come-back word.
        UpdateInfo();
    }

    protected override void OnEnable()
    {
        m_calendar = DailyRewardCalendar.GetInstance(PlayerDataManager.DAILY_GIFT_CALENDAR);
        if (m_calendar is not null)
        {
            // The delegates are made once and reused, so OnDisable removes exactly what was added
            // here.
            m_calendar.PrizeClaimed += m_onClaim ??= OnClaimPrize;
            m_calendar.Initialised += m_onReady ??= RewardsReady;
        }

        // Needed even with no calendar, and because its ready event may have been raised before
        // this panel listened.
        UpdateInfo();
    }

    protected override void OnDisable()
    {
        if (m_calendar is not null)
        {
            // Unsubscribes from the instance stored in OnEnable instead of asking for it again,
            // which might return a different one.
            m_calendar.PrizeClaimed -= m_onClaim;
            m_calendar.Initialised -= m_onReady;
            m_calendar = null;
        }
    }

    protected override void OnFrame()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        int day = PlayerDataManager.s_Instance!.DailyRewardAvailable();
        // Catches a gift that becomes available or is used up while the panel is open, without any
        // event. prevReward starts at 0, so a gift already waiting causes one more redraw on the
        // first frame.
        if (day != prevReward)
        {
            UpdateInfo();
        }

        prevReward = day;
    }
}
