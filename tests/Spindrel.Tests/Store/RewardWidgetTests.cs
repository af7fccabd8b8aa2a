/*
 * Drives the reward widgets against a player record held in memory. Each test writes the player's
 * fields, builds the scene objects through Widget or Tokens, calls the code under test and
 * compares what the buttons, labels and images then show. The token animation plays over time, so
 * those tests also advance the world through RunSeconds. xUnit makes a new instance for each row,
 * so m_run is not shared between cases.
 */
using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;
using Spindrel.Tests.Data;
using State = Korvane.Managers.GameFlowManager.State;

namespace Spindrel.Tests.Store;

/// <summary>The rules of the retry, skip and advert buttons, the free-try tokens and the level-end bonus.</summary>
public sealed class RewardWidgetTests : IDisposable
{
    private readonly PlayerDataWorld m_run = new(null);

    /// <summary>
    /// Phrases are loaded in the fallback language before the run starts, so that wording such as
    /// "Videos left today" is compared in one known language.
    /// </summary>
    public RewardWidgetTests()
    {
        m_run.World.Services.Phrases.Load(PhraseTable.DefaultFolder, PhraseTable.FALLBACK_LANGUAGE, m_run.World.Services.Log);
        m_run.Start(PlayerDataWorld.Balls(1));
    }

    public void Dispose() => m_run.Dispose();

    /// <summary>
    /// Coins equal to the cost are enough: 8 coins pay a cost of 8, while 7 do not.
    /// </summary>
    [Theory]
    [InlineData(8, 7, false)]
    [InlineData(8, 8, true)]
    [InlineData(2, 100, true)]
    public void The_retry_button_can_be_pressed_only_when_the_retry_can_be_paid(int cost, int coins, bool interactable)
    {
        m_run.Player.levelRetryCost = cost;
        m_run.Player.coins = coins;
        (Button button, TextLabel amount, UpdateRetryButton widget) = Widget<UpdateRetryButton>((w, label) => w.AmountText = label);

        widget.UpdateText();

        Assert.Equal((interactable, "-" + cost), (button.interactable, amount.Text));
    }

    /// <summary>
    /// The selected level is weighed against the highest one. Level 3 of 5 is already passed, so 0
    /// coins suffice and the label holds a single space; level 5 of 5 costs 20, which 0 coins
    /// cannot pay and 20 just can.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 0, true, " ", true)]
    [InlineData(5, 5, 0, false, "-20", false)]
    [InlineData(5, 5, 20, true, "-20", false)]
    public void The_skip_is_free_with_a_tick_on_a_passed_level_else_priced(int selected, int highest, int coins, bool interactable, string amount, bool tick)
    {
        m_run.Player.selectedLevel = selected;
        m_run.Player.highestLevel = highest;
        m_run.Player.coins = coins;
        SceneObject tickObject = m_run.World.CreateObject("Tick");
        (Button button, TextLabel label, UpdateSkipButton widget) = Widget<UpdateSkipButton>((w, l) =>
        {
            w.AmountText = l;
            w.TickObject = tickObject;
        });

        widget.UpdateText();

        Assert.Equal((interactable, amount, tick), (button.interactable, label.Text, tickObject.ActiveSelf));
    }

    /// <summary>
    /// With no adverts left, alwaysActive alone keeps the button pressable, and the count still
    /// reads 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, "Videos left today: 0")]
    [InlineData(0, true, true, "Videos left today: 0")]
    [InlineData(3, false, true, "Videos left today: 3")]
    public void The_watch_button_works_while_adverts_are_left_today(int remaining, bool alwaysActive, bool interactable, string remainingText)
    {
        m_run.Player.adViewsRemaining = remaining;
        TextLabel left = m_run.World.CreateObject("Left").AddComponent<TextLabel>();
        (Button button, TextLabel amount, UpdateWatchButton widget) = Widget<UpdateWatchButton>((w, l) =>
        {
            w.AmountText = l;
            w.RemaningText = left;
            w.alwaysActive = alwaysActive;
        });

        widget.UpdateText();

        Assert.Equal((interactable, "2 x", remainingText), (button.interactable, amount.Text, left.Text));
    }

    /// <summary>
    /// Ratings 0, 1 and 2 pay 1, 2 and 5; with the multiplier, rating 2 gives 5 x 2 = 10.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, false, 2)]
    [InlineData(2, false, 5)]
    [InlineData(2, true, 10)]
    [InlineData(0, true, 2)]
    public void The_level_bonus_is_what_the_rating_pays_doubled_by_the_multiplier(int rating, bool multiplier, int amount)
    {
        m_run.Player.boughtMultiplier = multiplier;

        Assert.Equal(amount, EndLevelBonus.Amount(m_run.Player, rating));
    }

    [Fact]
    public void A_lost_token_swells_and_fades_out_while_the_others_stay()
    {
        UpdateRetries tokens = Tokens(3);
        m_run.Player.retries = 3;
        // The unanimated update sets the starting count of 3, so that the next call has a change
        // to animate.
        tokens.DoUpdateRetries(false);

        m_run.Player.retries = 2;
        tokens.DoUpdateRetries(true);
        // After 15 frames the token at index 2 is near double size and about half faded. The 21
        // frames that follow make 0.6 seconds in all, when its scale is back to 1 and its alpha is
        // 0.
        RunSeconds(0.25f);
        (float midScale, float midAlpha) = (tokens.retries[2]!.Transform.LocalScale.X, tokens.retries[2]!.color.A);
        RunSeconds(0.35f);

        Assert.InRange(midScale, 1.9f, 2f);
        Assert.InRange(midAlpha, 0.4f, 0.6f);
        Assert.Equal((1f, 1f, 0f), (tokens.retries[0]!.color.A, tokens.retries[1]!.color.A, tokens.retries[2]!.color.A));
        Assert.Equal(1f, tokens.retries[2]!.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void A_refilled_token_swells_and_fades_back_in()
    {
        UpdateRetries tokens = Tokens(3);
        m_run.Player.retries = 2;
        tokens.DoUpdateRetries(false);

        m_run.Player.retries = 3;
        tokens.DoUpdateRetries(true);
        RunSeconds(0.6f);

        Assert.Equal(1f, tokens.retries[2]!.color.A);
    }

    [Fact]
    public void A_failure_announced_by_the_state_machine_updates_the_tokens_with_their_animation()
    {
        UpdateRetries tokens = Tokens(3);
        m_run.Player.retries = 3;
        tokens.DoUpdateRetries(false);
        // Going from 3 to 1 loses the tokens at index 1 and 2, so a tween on index 1 shows that
        // the event took the animated path.
        m_run.Player.retries = 1;

        tokens.GameStateChangedEvent(State.GameplayToLevelFailed, State.Gameplay);

        Assert.Equal((1, true), (tokens.lastKnownCount, m_run.World.Tweens.IsTweening(tokens.retries[1]!.SceneObject)));
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void One_token_shows_per_try_allowed_and_every_token_with_the_extra_life(bool extraLife, int shown)
    {
        UpdateRetries tokens = Tokens(4);
        m_run.Player.boughtLife = extraLife;

        tokens.DoUpdateRetries(false);

        Assert.Equal(shown, tokens.retries.Count(i => i!.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The flow manager allows 3 tries whatever the number of icons, so a row of four has one token
    /// to spare for the extra life.
    /// </summary>
    private UpdateRetries Tokens(int icons)
    {
        m_run.World.CreateObject("Flow").AddComponent<GameFlowManager>(f => f.retriesAllowed = 3);
        SceneObject row = m_run.World.CreateObject("Tokens");
        var images = new Image?[icons];
        for (int i = 0; i < icons; i++)
        {
            SceneObject icon = m_run.World.CreateObject("Token " + i, row.Transform);
            icon.AddComponent<RectTransform>();
            images[i] = icon.AddComponent<Image>();
        }

        return row.AddComponent<UpdateRetries>(r => r.retries = images);
    }

    /// <summary>
    /// Counts sixty frames to a second, and rounds before the cast because a float product just
    /// under a whole number would lose a frame.
    /// </summary>
    private void RunSeconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            m_run.World.RunFrame();
        }
    }

    /// <summary>
    /// Puts button and widget on one object and the label on a child. The Component constraint
    /// gives no access to AmountText, so the caller's setup assigns it.
    /// </summary>
    private (Button Button, TextLabel Label, T Widget) Widget<T>(Action<T, TextLabel> setup)
        where T : Component, new()
    {
        SceneObject o = m_run.World.CreateObject(typeof(T).Name);
        Button button = o.AddComponent<Button>();
        TextLabel label = m_run.World.CreateObject("Amount", o.Transform).AddComponent<TextLabel>();
        T widget = o.AddComponent<T>(w => setup(w, label));
        return (button, label, widget);
    }
}
