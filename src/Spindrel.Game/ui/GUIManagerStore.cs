using System.Numerics;
using Korvane.Data;
using Spindrel.Engine.Assets;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;
using Spindrel.Game.UI;

namespace Korvane.Managers;

/// <summary>
/// The interface's side of the store: it is the store's feedback (the purchase popup, its queued
/// closes, the flying coins of a pack and the refreshed texts), and it carries the dialog in which the
/// player confirms or cancels a purchase the store asks about.
/// </summary>
public sealed partial class GUIManager : IStoreFeedback
{
    /// <summary>The pager of the unlocks screen.</summary>
    public UnlocksPanel? unlocksPanel;

    /// <summary>
    /// Opening the unlocks screen lands on the page of the ball in use; every entry is refreshed as it
    /// opens and once it has folded away.
    /// </summary>
    public void OnUnlocksPopupShown(bool onOff)
    {
        if (unlocksPanel is null)
        {
            return;
        }

        if (onOff)
        {
            int selected = PlayerDataManager.s_InstanceExists ? PlayerDataManager.s_Instance!.selectedBall : 0;
            unlocksPanel.SetScreen((int)(selected / (float)UnlocksLayout.PER_PAGE), true);
        }

        unlocksPanel.Refresh();
    }

    /// <summary>The purchase question, drawn over every other element; made by <see cref="CreateStore"/>.</summary>
    public PurchaseConfirmDialog? purchaseConfirmDialog;

    /// <summary>
    /// Makes the run's store manager (it outlives scene loads) and the confirmation dialog, and makes this
    /// interface the store's feedback in its world.
    /// </summary>
    public static StoreManager CreateStore(World world)
    {
        world.MakeCurrent();
        GUIManager gui = s_Instance ?? throw new InvalidOperationException("The store needs the interface made first.");
        SceneObject store = world.CreateObject("StoreManager");
        store.SurviveSceneLoads();
        StoreManager manager = store.AddComponent<StoreManager>();
        StoreManager.s_Feedback = gui;
        gui.purchaseConfirmDialog = PurchaseConfirmDialog.Build(world, gui);
        return manager;
    }

    /// <summary>After a purchase or an advert every price and balance text shows the new numbers.</summary>
    public void UpdateStoreTexts()
    {
        UpdateShopText();
        UpdateRetryText();
        UpdateSkipText();
        UpdateWatchText();
        foreach (UpdateBuyButton pack in Widgets(ref m_packButtons))
        {
            pack.UpdateText();
        }

        foreach (UpdateAdsCost price in Widgets(ref m_advertPrices))
        {
            price.UpdateText();
        }

        foreach (UpdateCoinsCost price in Widgets(ref m_coinPrices))
        {
            price.UpdateText();
        }
    }

    private UpdateBuyButton[]? m_packButtons;
    private UpdateAdsCost[]? m_advertPrices;
    private UpdateCoinsCost[]? m_coinPrices;

    private T[] Widgets<T>(ref T[]? cached)
        where T : Component
    {
        if (cached is not { Length: > 0 })
        {
            cached = SceneObject.GetComponentsInChildren<T>(includeInactive: true).ToArray();
        }

        return cached;
    }
}

/// <summary>
/// The card that asks the player to confirm a store purchase: heading, the product's name and price,
/// Buy and Cancel (Enter and Esc). It watches the world's purchase service for a question, shows it
/// over everything else, and hands the player's answer back; a question answered elsewhere (it timed
/// out) takes the card away.
/// </summary>
public sealed class PurchaseConfirmDialog : Component
{
    public TextLabel? productText;
    public TextLabel? priceText;
    public RectTransform? card;

    private PurchaseConfirmation? m_shown;

    /// <summary>The question on show, or none.</summary>
    public PurchaseConfirmation? Shown => m_shown;

    /// <summary>Buy: the store takes the payment.</summary>
    public void Confirm() => Answer(true);

    /// <summary>Cancel: nothing is bought.</summary>
    public void Cancel() => Answer(false);

    public static PurchaseConfirmDialog Build(World world, GUIManager gui)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var top = new Vector2(0.5f, 1f);
        RectTransform root = world.CreateObject("Purchase confirmation", gui.Transform).AddComponent<RectTransform>(r => r.StretchToParent());
        UiKit.Veil(root);
        root.SceneObject.AddComponent<FocusScope>();
        RectTransform card = UiBuilder.CreateRect(root, "Card", centre, Vector2.Zero, new Vector2(820f, 640f));
        RectTransform face = UiKit.Card(card);
        PhraseLookup phrases = new(world);
        UiBuilder.AddShape(UiBuilder.CreateRect(face, "Disc", top, new Vector2(0f, -130f), new Vector2(150f, 150f)), ImageShape.Circle, UiKit.Gold).raycastTarget = false;
        UiKit.IconImage(face, "Shop", Icon.Shop, top, new Vector2(0f, -128f), 92f);
        UiKit.Text(face, "Heading", phrases.Get(PurchaseConfirmation.TITLE_PHRASE), top, new Vector2(0f, -265f), new Vector2(740f, 90f), 64f, UiKit.Ink);
        TextLabel product = UiKit.Text(face, "Product", "", top, new Vector2(0f, -345f), new Vector2(700f, 64f), 46f, UiKit.SoftInk);
        RectTransform pricePanel = UiKit.Panel(face, "Price", top, new Vector2(0f, -425f), new Vector2(320f, 90f), UiKit.PaperShade, 45f);
        TextLabel price = UiKit.Text(pricePanel, "Value", "", centre, new Vector2(0f, 2f), new Vector2(300f, 80f), 56f, UiKit.Ink);
        Button cancel = UiKit.Pill(face, "Cancel", phrases.Get(PurchaseConfirmation.CANCEL_PHRASE), UiKit.Grey, new Vector2(0.5f, 0f), new Vector2(-190f, 90f), new Vector2(340f, 124f), Icon.Close);
        Button buy = UiKit.Pill(face, "Confirm", phrases.Get(PurchaseConfirmation.BUY_PHRASE), UiKit.Mint, new Vector2(0.5f, 0f), new Vector2(190f, 90f), new Vector2(340f, 124f), Icon.Check);
        cancel.shortcut = ScreenContents.BACK;
        buy.shortcut = ScreenContents.CONFIRM;
        PurchaseConfirmDialog dialog = root.SceneObject.AddComponent<PurchaseConfirmDialog>(d =>
        {
            d.productText = product;
            d.priceText = price;
            d.card = card;
        });
        cancel.onClick.AddListener(dialog.Cancel);
        buy.onClick.AddListener(dialog.Confirm);
        root.SceneObject.SetActive(false);

        // The watcher runs on the manager, which is always active; the card itself shows only with a question.
        gui.SceneObject.AddComponent<PurchaseQuestionWatch>(w => w.dialog = dialog);
        return dialog;
    }

    /// <summary>Shows <paramref name="question"/>, or hides the card for none or an answered one.</summary>
    public void Present(PurchaseConfirmation? question)
    {
        if (question is { Answered: false })
        {
            if (!ReferenceEquals(question, m_shown))
            {
                m_shown = question;
                if (productText is not null)
                {
                    productText.Text = question.Title;
                }

                if (priceText is not null)
                {
                    priceText.Text = question.PriceText;
                }

                SceneObject.SetActive(true);
                if (card is not null)
                {
                    card.Transform.LocalScale = new Vector3(0.85f);
                    World.Tweens.Scale(card.Transform, Vector3.One, 0.18f).SetEase(Spindrel.Engine.Tweening.Ease.OutBack);
                }
            }

            return;
        }

        if (m_shown is not null || SceneObject.ActiveSelf)
        {
            m_shown = null;
            SceneObject.SetActive(false);
        }
    }

    private void Answer(bool confirm)
    {
        PurchaseConfirmation? question = m_shown;
        if (question is null)
        {
            return;
        }

        if (GUIManager.s_InstanceExists)
        {
            if (confirm)
            {
                GUIManager.s_Instance!.PlayAyeSound();
            }
            else
            {
                GUIManager.s_Instance!.PlayNaySound();
            }
        }

        m_shown = null;
        SceneObject.SetActive(false);
        question.Answer(confirm);
    }

    private readonly struct PhraseLookup
    {
        private readonly World m_world;

        public PhraseLookup(World world) => m_world = world;

        public string Get(string key) => m_world.Services.Phrases.Get(key);
    }
}

/// <summary>
/// Looks each frame for a purchase question of the world's store and puts it on the dialog; once the
/// store has started, the price labels are written again (a popup already open showed none).
/// </summary>
public sealed class PurchaseQuestionWatch : Component
{
    public PurchaseConfirmDialog? dialog;

    private bool m_pricesShown;

    protected override void OnFrame()
    {
        if (!m_pricesShown && StoreManager.s_InstanceExists && StoreManager.s_Instance!.IsInitialized() && GUIManager.s_InstanceExists)
        {
            m_pricesShown = true;
            GUIManager.s_Instance!.UpdateStoreTexts();
        }

        if (dialog is null || !dialog.IsAlive)
        {
            return;
        }

        dialog.Present(PurchaseServices.For(World).PendingConfirmation);
    }
}
