/*
 * Checks that a PhraseFollower on a root object rewrites the labels below it when the world's
 * phrase table changes language. The constructor loads English and puts the follower on the root;
 * Label then adds labels under that root, and ChangeLanguage triggers the update without a frame
 * being run. A label is followed when it holds the string that Get returned, while an equal text
 * made elsewhere stays as it is.
 */
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;

namespace Spindrel.Tests.Text;

/// <summary>Labels built from phrases follow a language change; texts built by code are left alone.</summary>
public sealed class PhraseFollowerTests : IDisposable
{
    private readonly PhraseFolder m_phrases = new PhraseFolder()
        .With("en", ("PLAY", "Play"), ("QUIT", "Quit"), ("TRIES", "Tries: {0}"))
        .With("de", ("PLAY", "Spielen"), ("QUIT", "Beenden"), ("TRIES", "Versuche: {0}"))
        .With("ru", ("PLAY", "Играть"), ("QUIT", "Выйти"), ("TRIES", "Попыток: {0}"));

    private readonly World m_world = new() { ThrowOnComponentError = true };
    private readonly SceneObject m_root;

    public PhraseFollowerTests()
    {
        // English is loaded first because the tests fill their labels with strings taken from this
        // table.
        m_world.Services.Phrases.Load(m_phrases.Path, "en", m_phrases.Log);
        m_root = m_world.CreateObject("Canvas");
        m_root.AddComponent<PhraseFollower>();
    }

    public void Dispose() => m_phrases.Dispose();

    private PhraseTable Phrases => m_world.Services.Phrases;

    private TextLabel Label(string text, bool active = true)
    {
        SceneObject o = m_world.CreateObject("Label", m_root.Transform);
        TextLabel label = o.AddComponent<TextLabel>(t => t.Text = text);
        o.SetActive(active);
        return label;
    }

    [Fact]
    public void A_label_showing_a_phrase_shows_it_in_the_new_language_at_once()
    {
        TextLabel play = Label(Phrases.Get("PLAY"));
        // An inactive label must change too, or a panel opened after the switch would still show
        // the old language.
        TextLabel hidden = Label(Phrases.Get("QUIT"), active: false);

        Phrases.ChangeLanguage("ru", m_phrases.Log);

        Assert.Equal(("Играть", "Выйти"), (play.Text, hidden.Text));
    }

    [Fact]
    public void A_label_follows_one_change_after_another()
    {
        TextLabel play = Label(Phrases.Get("PLAY"));

        // Three switches in a row show that a label rewritten by the follower is still recognised
        // at the next change.
        Phrases.ChangeLanguage("de", m_phrases.Log);
        Phrases.ChangeLanguage("ru", m_phrases.Log);
        Phrases.ChangeLanguage("en", m_phrases.Log);

        Assert.Equal("Play", play.Text);
    }

    [Fact]
    public void A_label_a_manager_set_to_another_phrase_later_follows_that_phrase()
    {
        TextLabel label = Label(Phrases.Get("PLAY"));
        label.Text = Phrases.Get("QUIT");

        Phrases.ChangeLanguage("de", m_phrases.Log);

        Assert.Equal("Beenden", label.Text);
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("Tries: 3")]
    [InlineData("12")]
    public void A_text_built_by_code_is_left_alone_even_when_it_equals_a_phrase(string text)
    {
        // The copy is a new string object with the same characters. "Play" therefore equals the
        // phrase without being the instance the table hands out, which is what tells code-built
        // text from a phrase.
        TextLabel label = Label(new string(text.AsSpan()));

        Phrases.ChangeLanguage("de", m_phrases.Log);

        Assert.Equal(text, label.Text);
    }

    [Fact]
    public void A_label_outside_the_followers_object_is_left_alone()
    {
        // Created without a parent, so the label holds a real phrase but lies outside the
        // follower's root.
        TextLabel outside = m_world.CreateObject("Elsewhere").AddComponent<TextLabel>(t => t.Text = Phrases.Get("PLAY"));

        Phrases.ChangeLanguage("de", m_phrases.Log);

        Assert.Equal("Play", outside.Text);
    }

    [Fact]
    public void A_destroyed_follower_stops_listening()
    {
        TextLabel play = Label(Phrases.Get("PLAY"));
        m_world.Destroy(m_root);
        // A frame passes between the destruction and the switch, so the test covers a follower
        // already gone, not one destroyed in the same frame.
        m_world.RunFrame();

        Phrases.ChangeLanguage("de", m_phrases.Log);

        Assert.Equal("Play", play.Text);
    }
}
