/*
 * Builds a level's interface in code on its first frame, then keeps it current in two ways. Each
 * frame it polls the coin count and whether the shot was fired; the outcome card is instead filled
 * and shown by the runner's Judged event. The level number, name and runner must be set before
 * that first frame, because the labels and the subscription are made only there.
 */
using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

/// <summary>
/// The level's heads-up display until the game's own screens exist: the level's number and name, the
/// coin count, a hint while aiming, and a card with the judged outcome and the keys that go on.
/// </summary>
public sealed class LevelHud : Component
{
    private static readonly Color s_ink = Color.FromBytes(44, 48, 78);
    private static readonly Color s_soft = new(0.42f, 0.44f, 0.56f);
    /// <summary>
    /// Parallel to the words below: one clamped rating, 0 to 2, indexes both arrays, so they must
    /// keep the same length and order.
    /// </summary>
    private static readonly Color[] s_ratingColours = { Color.FromBytes(214, 150, 96), Color.FromBytes(150, 162, 190), Color.FromBytes(240, 180, 40) };
    private static readonly string[] s_ratingWords = { "Bronze", "Silver", "Gold" };

    public int levelNumber;
    public string levelName = "";
    public LevelRunner? runner;

    private TextLabel? m_coins;
    private RectTransform? m_card;
    private TextLabel? m_title;
    private TextLabel? m_detail;
    private RectTransform? m_hint;
    /// <summary>
    /// Starts at -1 so that the first count differs even when it is 0, and the label is written at
    /// least once.
    /// </summary>
    private int m_shownCoins = -1;

    protected override void OnFirstFrame()
    {
        RectTransform canvas = UiBuilder.CreateCanvas(World, "Level interface", sortingOrder: 10);
        canvas.SceneObject.Transform.SetParent(Transform, worldPositionStays: false);
        var top = new Vector2(0.5f, 1f);

        RectTransform title = UiBuilder.CreateRect(canvas, "Level", top, new Vector2(0f, -100f), new Vector2(760f, 110f));
        UiBuilder.AddText(UiBuilder.CreateRect(title, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0f, -6f), new Vector2(760f, 110f)), $"Level {levelNumber}", 80f, new Color(0f, 0f, 0.1f, 0.25f));
        UiBuilder.AddText(UiBuilder.CreateRect(title, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760f, 110f)), $"Level {levelNumber}", 80f, Color.White);
        UiBuilder.AddText(UiBuilder.CreateRect(canvas, "Name", top, new Vector2(0f, -180f), new Vector2(900f, 60f)), levelName, 44f, new Color(1f, 1f, 1f, 0.75f));

        // The corner value 48 is half the height of 96, which rounds the ends of the coin panel
        // fully.
        RectTransform coins = UiBuilder.CreateRect(canvas, "Coins", Vector2.One, new Vector2(-40f, -50f), new Vector2(250f, 96f), new Vector2(1f, 1f));
        UiBuilder.AddShape(coins, ImageShape.RoundedRectangle, new Color(0.06f, 0.07f, 0.16f, 0.45f), 48f);
        UiBuilder.AddSprite(UiBuilder.CreateRect(coins, "Coin", new Vector2(0f, 0.5f), new Vector2(54f, 0f), new Vector2(68f, 68f)), IconLibrary.Get(Icon.Coin), Color.FromBytes(255, 196, 70));
        m_coins = UiBuilder.AddText(UiBuilder.CreateRect(coins, "Count", new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(140f, 76f), new Vector2(0f, 0.5f)), "0", 54f, Color.White, TextAnchor.MiddleLeft);

        m_hint = UiBuilder.CreateRect(canvas, "Hint", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(900f, 70f));
        UiBuilder.AddText(m_hint, "Drag back from the ball and let go", 44f, new Color(1f, 1f, 1f, 0.8f));

        m_card = UiBuilder.CreateRect(canvas, "Outcome", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(960f, 420f), new Vector2(0.5f, 0f));
        // The shadow reaches 12 units below the face; it is no raycast target, so that strip takes
        // no pointer hits.
        UiBuilder.AddShape(UiBuilder.CreateRect(m_card, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0f, -12f), new Vector2(960f, 420f)), ImageShape.RoundedRectangle, new Color(0.02f, 0.02f, 0.1f, 0.3f), 60f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(m_card, "Face"), ImageShape.RoundedRectangle, new Color(0.99f, 0.98f, 0.96f, 0.97f), 60f);
        m_title = UiBuilder.AddText(UiBuilder.CreateRect(m_card, "Title", top, new Vector2(0f, -110f), new Vector2(880f, 120f)), "", 96f, s_ink);
        m_detail = UiBuilder.AddText(UiBuilder.CreateRect(m_card, "Detail", top, new Vector2(0f, -225f), new Vector2(880f, 70f)), "", 48f, s_soft);
        // Plain text only: LevelRunner binds R and N and acts on them, so a changed key must be
        // changed in both places.
        UiBuilder.AddText(UiBuilder.CreateRect(m_card, "Keys", top, new Vector2(0f, -330f), new Vector2(880f, 60f)), "R  play again      N  next level", 40f, s_soft);
        m_card.SceneObject.SetActive(false);

        // Subscribes after the card's labels exist, since the handler fills them. Without a runner
        // the card stays hidden.
        if (runner is not null)
        {
            runner.Judged += ShowOutcome;
        }
    }

    protected override void OnFrame()
    {
        int coins = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance!.coins : 0;
        // Rewrites the label only when the count changed, not every frame.
        if (coins != m_shownCoins && m_coins is not null)
        {
            m_shownCoins = coins;
            m_coins.SetNumber(coins);
        }

        // The ActiveSelf test limits the hiding to one call; nothing here shows the hint again.
        if (m_hint is not null && BallManager.s_InstanceExists && BallManager.s_Instance!.shotsFired && m_hint.SceneObject.ActiveSelf)
        {
            m_hint.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // Undoes the subscription, so the runner no longer calls or holds a destroyed display.
        // This works only if the runner field still holds the object subscribed to.
        if (runner is not null)
        {
            runner.Judged -= ShowOutcome;
        }
    }

    private void ShowOutcome(ShotOutcome outcome)
    {
        if (m_card is null || m_title is null || m_detail is null)
        {
            return;
        }

        if (outcome.Complete)
        {
            // Clamping keeps the index inside both arrays: a rating of 3 would read "Gold!", and
            // -1 "Bronze!".
            int rating = Math.Clamp(outcome.TrueRating, 0, 2);
            m_title.Text = s_ratingWords[rating] + "!";
            m_title.color = s_ratingColours[rating];
            m_detail.Text = "Level complete";
        }
        else
        {
            m_title.Text = "So close";
            m_title.color = Color.FromBytes(255, 110, 96);
            // The last arm takes every failure not named above it, so a newly added kind would
            // show the finish tile message until it gets its own arm.
            m_detail.Text = outcome.Failure switch
            {
                ShotFailure.NotLinked => "Every ball must be linked",
                ShotFailure.Doomed => "A ball was lost",
                ShotFailure.Broken => "A ball broke",
                ShotFailure.Unsettled => "The balls never settled",
                _ => "Every ball must rest on a finish tile",
            };
        }

        // Shown last, once title, colour and detail are set, so the card never appears with empty
        // text.
        m_card.SceneObject.SetActive(true);
    }
}
