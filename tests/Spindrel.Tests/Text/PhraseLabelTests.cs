/*
 * Checks PhraseLabel, which writes the phrase of its key into the TextLabel on the same object.
 * Label loads English, builds the object and runs one frame before handing back the text label. A
 * language change is then picked up by running a frame, whereas SetKey takes effect at once.
 */
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Text;

/// <summary>A label that shows a phrase follows the language shown and its key.</summary>
public sealed class PhraseLabelTests : IDisposable
{
    private readonly PhraseFolder m_phrases = new PhraseFolder()
        .With("en", ("PLAY", "Play"), ("QUIT", "Quit"))
        .With("ru", ("PLAY", "Играть"), ("QUIT", "Выйти"));

    private readonly World m_world = new() { ThrowOnComponentError = true };

    public void Dispose() => m_phrases.Dispose();

    private TextLabel Label(string key)
    {
        m_world.Services.Phrases.Load(m_phrases.Path, "en", m_phrases.Log);
        SceneObject o = m_world.CreateObject("Label");
        o.AddComponent<RectTransform>();
        TextLabel label = o.AddComponent<TextLabel>();
        o.AddComponent<PhraseLabel>(p => p.key = key);
        m_world.RunFrame();
        return label;
    }

    [Fact]
    public void A_phrase_label_shows_its_phrase_from_the_start()
        => Assert.Equal("Play", Label("PLAY").Text);

    [Fact]
    public void A_language_change_reaches_the_label_by_the_end_of_the_frame()
    {
        TextLabel label = Label("PLAY");

        m_world.Services.Phrases.ChangeLanguage("ru", m_phrases.Log);
        m_world.RunFrame();

        Assert.Equal("Играть", label.Text);
    }

    [Fact]
    public void A_new_key_is_shown_at_once_in_the_language_shown()
    {
        TextLabel label = Label("PLAY");
        m_world.Services.Phrases.ChangeLanguage("ru", m_phrases.Log);
        // No frame is run after the switch or after SetKey, so SetKey itself must write the
        // Russian text.
        label.SceneObject.GetComponent<PhraseLabel>()!.SetKey("QUIT");

        Assert.Equal("Выйти", label.Text);
    }

    [Fact]
    public void Frames_without_a_change_leave_the_text_as_it_is()
    {
        TextLabel label = Label("PLAY");
        // A text set by hand survives the next frame, so the component writes when the language
        // changes and not on every frame.
        label.Text = "set by hand";

        m_world.RunFrame();

        Assert.Equal("set by hand", label.Text);
    }

    [Fact]
    public void Watching_for_a_language_change_allocates_nothing_per_frame()
    {
        Label("PLAY");
        // Ten frames run first, so that one-time work of the first frames is not measured.
        m_world.RunFrames(10);

        long fewest = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            m_world.RunFrames(30);
            // The lowest of three windows counts: a stray allocation in one window does not fail
            // the test, but one that happens on every frame shows in all three.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }
}
