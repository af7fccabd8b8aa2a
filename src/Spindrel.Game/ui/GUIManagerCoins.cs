using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Tweening;
using Spindrel.Engine.UI;

namespace Korvane.Managers;

/// <summary>
/// The coin counter and the coins that fly into it. A collection makes one coin image where the coins
/// came from (a ball or pickup on the board, or an interface element), flies it to the counter's coin
/// icon on a path whose x and y follow two randomly drawn ease curves while it grows to twice its size,
/// and on landing bumps the icon, plays the collect sound, saves and rewrites the counter. The coin
/// images are copies of one template taken from the world's pool, so flights in steady play allocate
/// nothing.
/// </summary>
public sealed partial class GUIManager
{
    /// <summary>The state of the counter icon's animator that bumps it.</summary>
    public const string PULSE_STATE = "Pulse";

    /// <summary>The flight curves a coin's x and y each draw one of.</summary>
    public static ReadOnlySpan<Ease> FlightCurves => s_flightCurves;

    private static readonly Ease[] s_flightCurves =
    {
        Ease.InSine, Ease.InCubic, Ease.InQuint, Ease.InCirc, Ease.InQuad, Ease.InQuart, Ease.InExpo,
        Ease.OutSine, Ease.OutCubic, Ease.OutQuint, Ease.OutCirc, Ease.OutQuad, Ease.OutQuart,
    };

    /// <summary>Where flying coins go: the counter's coin icon, with an animator that has a "Pulse" state.</summary>
    public SceneObject? CoinCollectTarget;

    /// <summary>The flying coin image (its root carries a <see cref="FlyingCoin"/>).</summary>
    public Prefab? CoinCollectPrefab;

    /// <summary>The start point of <see cref="CollectCoinFromButton"/> and of the reward-advert payout.</summary>
    public Transform? CoinCollectButtonTarget;

    /// <summary>Seconds a coin flies.</summary>
    public float CoinCollectTime = 1f;

    /// <summary>The pulse that draws the eye to the unlocks button.</summary>
    public ButtonPulse? unlocksButtonPulse;

    private Animator? _pulseAnimator;

    /// <summary>What a flight stands for, handed from the flight to its landing.</summary>
    public readonly record struct CoinPair(int value, SceneObject coin, bool add);

    /// <summary>
    /// Credits coins seen at <paramref name="from"/> the way the world can show them: through the coin
    /// counter when there is one and the world is watched, else straight to the player data (a world
    /// nobody watches, such as a solver's, flies nothing and ends as it always did).
    /// </summary>
    public static void CollectCoinOrCredit(World world, Transform? from, int value, bool addCoinsImmediately, bool fudge)
    {
        if (!world.SimulationOnly && s_InstanceExists)
        {
            s_Instance!.CollectCoin(from, value, addCoinsImmediately, fudge);
        }
        else if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager.s_Instance!.AddCoins(value);
        }
    }

    /// <summary>
    /// Starts one coin flight from <paramref name="t"/> worth <paramref name="value"/> coins.
    /// <paramref name="fudge"/> says <paramref name="t"/> is an interface element (its world position is
    /// already a point of the canvas); otherwise it is an object of the game world, seen through the main
    /// camera. Without a start point nothing happens, not even the balance change.
    /// </summary>
    public void CollectCoin(Transform? t, int value, bool addCoinsImmediately, bool fudge)
    {
        if (t is null || !t.SceneObject.IsAlive || CoinCollectPrefab is null)
        {
            return;
        }

        SceneObject coin = World.Spawn(CoinCollectPrefab, Transform);
        RectTransform? rect = coin.GetComponent<RectTransform>();
        FlyingCoin? flight = coin.GetComponent<FlyingCoin>();
        if (rect is null || flight is null)
        {
            World.Destroy(coin);
            return;
        }

        if (fudge)
        {
            rect.Position = t.Position;
        }
        else
        {
            RectTransform? canvas = CanvasRect();
            Camera? camera = World.Rendering.MainCamera;
            rect.AnchoredPosition = canvas is not null && camera is not null
                ? WorldToCanvasPosition(canvas, camera, t.Position)
                : Vector2.Zero;
        }

        if (addCoinsImmediately && PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager.s_Instance!.AddCoins(value);
        }

        // The path is only seen, so it draws from the cosmetic stream and leaves the play's draws alone.
        ReadOnlySpan<Ease> curves = FlightCurves;
        Ease vertical = curves[World.CosmeticRandom.Range(0, curves.Length)];
        Ease horizontal = curves[World.CosmeticRandom.Range(0, curves.Length)];
        Vector3 target = CoinCollectTarget is { IsAlive: true } ? CoinCollectTarget.Transform.Position : rect.Position;
        flight.Fly(this, new CoinPair(value, coin, !addCoinsImmediately), new Vector2(target.X, target.Y), vertical, horizontal, CoinCollectTime);
    }

    /// <summary>A flight from <see cref="CoinCollectButtonTarget"/>.</summary>
    public void CollectCoinFromButton(int value, bool addCoinsImmediately, bool fudge)
        => CollectCoin(CoinCollectButtonTarget, value, addCoinsImmediately, fudge);

    /// <summary>A flight's landing, with <paramref name="p"/> a boxed <see cref="CoinPair"/>.</summary>
    public void OnCoinCollectComplete(object p)
    {
        if (p is CoinPair pair)
        {
            OnCoinCollectComplete(pair);
        }
    }

    /// <summary>A flight's landing: the icon bumps, the collect sound plays, the value is added if asked, the data is saved and the counter rewritten.</summary>
    public void OnCoinCollectComplete(in CoinPair pair)
    {
        _pulseAnimator ??= CoinCollectTarget?.GetComponent<Animator>();
        _pulseAnimator?.Play(PULSE_STATE);
        PlayCollectSound();
        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager player = PlayerDataManager.s_Instance!;
            if (pair.add)
            {
                player.AddCoins(pair.value);
            }

            player.SaveData();
        }

        UpdateCoinsText();
        World.Destroy(pair.coin);
    }

    /// <summary>Shows the player's balance on the coin counter, at least four digits ("0095").</summary>
    public void UpdateCoinsText()
    {
        if (coinText is not null && PlayerDataManager.s_InstanceExists)
        {
            Span<char> digits = stackalloc char[12];
            PlayerDataManager.s_Instance!.coins.TryFormat(digits, out int length, "0000");
            coinText.SetChars(digits[..length]);
        }
    }

    /// <summary>Starts or stops the pulse that draws the eye to the unlocks button.</summary>
    public void PulseUnlocksButton(bool onOff) => unlocksButtonPulse?.SetPulsing(onOff);
}
