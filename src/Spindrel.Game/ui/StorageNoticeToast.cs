using System.Numerics;
using Spindrel.Engine.Mathematics;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;
using Spindrel.Engine.Timing;
using Spindrel.Engine.UI;

namespace Korvane.Managers;

/// <summary>
/// Tells the player, in the window, when their progress could not be loaded or saved: a short notice
/// (a toast) near the top of the screen, its text from the phrase table, one notice at a time for
/// <see cref="SHOW_SECONDS"/>, fading in and out. It shows every storage problem of the run, those raised
/// before it existed included; a notice already waiting or showing is not queued twice.
/// </summary>
public sealed class StorageNoticeToast : Component
{
    public const float SHOW_SECONDS = 6f;
    public const float FADE_SECONDS = 0.3f;

    private readonly Queue<string> m_waiting = new();
    private DataFolder? m_folder;
    private CanvasGroup? m_group;
    private TextLabel? m_text;
    private string? m_showing;
    private float m_shownFor;

    /// <summary>The phrase key shown for a problem of <paramref name="kind"/>.</summary>
    public static string PhraseKey(StorageProblemKind kind) => kind switch
    {
        StorageProblemKind.NoFolder => "NOTICE_NO_DATA_FOLDER",
        StorageProblemKind.ReadFailed => "NOTICE_READ_FAILED",
        StorageProblemKind.WriteFailed => "NOTICE_WRITE_FAILED",
        StorageProblemKind.Damaged => "NOTICE_DAMAGED",
        _ => "NOTICE_IN_USE",
    };

    /// <summary>The phrase key of the notice on screen now, or null.</summary>
    public string? Showing => m_showing;

    /// <summary>Phrase keys waiting to be shown, in order.</summary>
    public IReadOnlyCollection<string> Waiting => m_waiting;

    /// <summary>The toast on a canvas of its own, drawn above the rest of the interface and kept across scene loads.</summary>
    public static StorageNoticeToast Create(World world)
    {
        RectTransform canvas = UiBuilder.CreateCanvas(world, "Notices", sortingOrder: 100);
        canvas.SceneObject.SurviveSceneLoads();
        RectTransform card = UiBuilder.CreateRect(canvas, "Notice", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(980f, 200f), new Vector2(0.5f, 1f));
        card.SceneObject.AddComponent<CanvasGroup>(g =>
        {
            g.alpha = 0f;
            g.blocksRaycasts = false;
            g.interactable = false;
        });
        UiBuilder.AddShape(UiBuilder.CreateRect(card, "Shadow", new Vector2(0.5f, 0.5f), new Vector2(0f, -8f), new Vector2(980f, 200f)), ImageShape.RoundedRectangle, new Color(0f, 0f, 0.05f, 0.35f), 44f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateFill(card, "Face"), ImageShape.RoundedRectangle, new Color(0.13f, 0.12f, 0.2f, 0.94f), 44f).raycastTarget = false;
        UiBuilder.AddShape(UiBuilder.CreateSpanning(card, "Accent", new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(40f, 0f), new Vector2(14f, -64f)), ImageShape.RoundedRectangle, Color.FromBytes(255, 176, 64), 7f).raycastTarget = false;
        TextLabel text = UiBuilder.AddText(UiBuilder.CreateSpanning(card, "Text", Vector2.Zero, Vector2.One, new Vector2(24f, 0f), new Vector2(-150f, -40f)), string.Empty, 40f, Color.White);
        text.bestFit = true;
        text.minSize = 26f;
        return canvas.SceneObject.AddComponent<StorageNoticeToast>(t =>
        {
            t.m_group = card.SceneObject.GetComponent<CanvasGroup>();
            t.m_text = text;
        });
    }

    protected override void OnCreate()
    {
        m_folder = PlatformServices.For(World).Folder;
        foreach (StorageProblem problem in m_folder.Problems)
        {
            OnProblem(problem);
        }

        m_folder.ProblemRaised += OnProblem;
    }

    protected override void OnDestroy()
    {
        if (m_folder is not null)
        {
            m_folder.ProblemRaised -= OnProblem;
        }
    }

    protected override void OnFrame()
    {
        if (m_showing is null)
        {
            if (!m_waiting.TryDequeue(out string? next))
            {
                return;
            }

            m_showing = next;
            m_shownFor = 0f;
            if (m_text is not null)
            {
                m_text.Text = World.Services.Phrases.Get(next);
            }
        }
        else
        {
            m_shownFor += GameTime.FRAME_DELTA;
        }

        if (m_group is not null)
        {
            float fadeIn = m_shownFor / FADE_SECONDS;
            float fadeOut = (SHOW_SECONDS - m_shownFor) / FADE_SECONDS;
            m_group.alpha = Math.Clamp(Math.Min(fadeIn, fadeOut), 0f, 1f);
        }

        if (m_shownFor >= SHOW_SECONDS)
        {
            m_showing = null;
        }
    }

    private void OnProblem(StorageProblem problem)
    {
        string key = PhraseKey(problem.Kind);
        if (key != m_showing && !m_waiting.Contains(key))
        {
            m_waiting.Enqueue(key);
        }
    }
}
