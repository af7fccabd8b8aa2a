using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Engine.Text;

/// <summary>
/// Keeps a label showing the phrase <see cref="key"/> in the language shown now: each frame it compares
/// the table's <see cref="PhraseTable.Version"/> with the one it showed (nothing is allocated) and
/// fetches the text again only after a language change or a new <see cref="key"/>.
/// </summary>
public sealed class PhraseLabel : Component
{
    public string key = string.Empty;

    /// <summary>The label to fill; the one on this object when left empty.</summary>
    public TextLabel? label;

    private int m_shownVersion = -1;
    private string m_shownKey = string.Empty;

    /// <summary>Shows <paramref name="phraseKey"/> from now on, at once.</summary>
    public void SetKey(string phraseKey)
    {
        key = phraseKey ?? string.Empty;
        Refresh();
    }

    /// <summary>Fetches the text again now, whatever the version.</summary>
    public void Refresh()
    {
        label ??= GetComponent<TextLabel>();
        PhraseTable phrases = World.Services.Phrases;
        m_shownVersion = phrases.Version;
        m_shownKey = key;
        if (label is not null)
        {
            label.Text = key.Length == 0 ? string.Empty : phrases.Get(key);
        }
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnLateFrame()
    {
        if (m_shownVersion != World.Services.Phrases.Version || !ReferenceEquals(m_shownKey, key))
        {
            Refresh();
        }
    }
}
