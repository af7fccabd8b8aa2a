using System.Numerics;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using Spindrel.Game.Assets;

namespace Spindrel.Game.UI;

/// <summary>
/// The coin counter at the top of the screen and what coin flights need: a dark pill with the coin
/// icon (the flights' target, which bumps on each landing) and the balance in four digits; the flying
/// coin's template, with copies reserved in the world's pool; the start point of payouts from
/// buttons; and the collect sound.
/// </summary>
public static class CoinPanel
{
    public const float PANEL_WIDTH = 380f;
    public const float PANEL_HEIGHT = 116f;
    public const float ICON_SIZE = 92f;
    public const float DIGIT_SIZE = 70f;

    /// <summary>A flying coin is half the icon's size at the start and grows to the icon's size as it lands.</summary>
    public const float FLYING_COIN_SIZE = ICON_SIZE * 0.5f;

    /// <summary>Copies of the flying coin built ahead, so a burst of collections builds none while playing.</summary>
    public const int RESERVED_COINS = 8;

    /// <summary>Seconds of the icon's bump on a landing.</summary>
    public const float PULSE_SECONDS = 0.3f;

    /// <summary>Peak growth of the icon's bump (a quarter larger).</summary>
    public const float PULSE_AMOUNT = 0.25f;

    private static readonly Vector2 s_centre = new(0.5f, 0.5f);
    private static readonly Vector2 s_top = new(0.5f, 1f);

    /// <summary>Makes the counter under <paramref name="parent"/> and hands its parts to <paramref name="gui"/>.</summary>
    public static void Build(World world, Transform parent, GUIManager gui)
    {
        RectTransform panel = world.CreateObject("Coin panel", parent).AddComponent<RectTransform>(r =>
        {
            r.SetLayout(s_top, s_top, s_centre, new Vector2(PANEL_WIDTH, PANEL_HEIGHT));
            r.AnchoredPosition = new Vector2(0f, -96f);
        });
        gui.coinPanelRect = panel;

        UiBuilder.AddShape(UiBuilder.CreateSpanning(panel, "Shadow", Vector2.Zero, Vector2.One, new Vector2(0f, -8f), Vector2.Zero), ImageShape.RoundedRectangle, UiKit.CardShadow, PANEL_HEIGHT * 0.5f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(panel, "Pill"), ImageShape.RoundedRectangle, UiKit.Disc, PANEL_HEIGHT * 0.5f).raycastTarget = false;

        RectTransform icon = UiKit.Coin(panel, "Coin icon", new Vector2(0f, 0.5f), new Vector2(PANEL_HEIGHT * 0.5f, 3f), ICON_SIZE);
        icon.SceneObject.AddComponent<Animator>(a => a
            .AddState(new AnimatorState("Idle", MotionKind.Idle))
            .AddState(new AnimatorState(GUIManager.PULSE_STATE, MotionKind.Pulse, PULSE_SECONDS, PULSE_AMOUNT, loop: false, next: "Idle")));
        gui.CoinCollectTarget = icon.SceneObject;

        float textLeft = PANEL_HEIGHT;
        gui.coinText = UiKit.Text(panel, "Coin text", "0000", new Vector2(0f, 0.5f), new Vector2(textLeft + (PANEL_WIDTH - textLeft - 36f) * 0.5f, 2f),
            new Vector2(PANEL_WIDTH - textLeft - 36f, PANEL_HEIGHT * 0.8f), DIGIT_SIZE, UiKit.Paper);

        gui.CoinCollectButtonTarget = world.CreateObject("Coin payout point", parent).AddComponent<RectTransform>(r =>
        {
            r.SetLayout(s_centre, s_centre, s_centre, Vector2.Zero);
            r.AnchoredPosition = new Vector2(0f, -240f);
        }).Transform;

        gui.CoinCollectPrefab = FlyingCoinTemplate();
        if (!world.SimulationOnly)
        {
            // A world nobody watches credits coins without flying them (GUIManager.CollectCoinOrCredit).
            world.Pool.Reserve(gui.CoinCollectPrefab, RESERVED_COINS);
        }
        gui.collectSound = SoundLibrary.Get(SoundEffect.Coin);
    }

    /// <summary>The flying coin: a coin half the icon's size, centred on its parent, taking no presses.</summary>
    public static Prefab FlyingCoinTemplate() => new("Flying coin", root =>
    {
        RectTransform rect = root.AddComponent<RectTransform>(r => r.SetLayout(s_centre, s_centre, s_centre, new Vector2(FLYING_COIN_SIZE, FLYING_COIN_SIZE)));
        UiKit.CoinFace(rect);
        root.AddComponent<FlyingCoin>();
    });
}
