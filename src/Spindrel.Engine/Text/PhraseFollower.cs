using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Spindrel.Engine.Text;

/// <summary>
/// Carries the labels under its object over to a new language the moment the table loads one: a label
/// whose text is the very text the table handed out for a phrase (the same string, not an equal one)
/// gets that phrase in the new language; texts built by code (numbers, filled-in formats, names) are
/// left to their owners. So an interface built once from phrase keys follows a language change made in
/// the settings without each label being told its key. Nothing runs per frame.
/// </summary>
public sealed class PhraseFollower : Component
{
    private PhraseTable? m_table;
    private Action<string>? m_onChanged;

    protected internal override void OnEnable()
    {
        m_table = World.Services.Phrases;
        m_onChanged ??= OnLanguageChanged;
        m_table.LanguageChanged += m_onChanged;
    }

    protected internal override void OnDisable()
    {
        if (m_table is not null && m_onChanged is not null)
        {
            m_table.LanguageChanged -= m_onChanged;
        }
    }

    private void OnLanguageChanged(string language)
    {
        if (m_table is null || !IsAlive)
        {
            return;
        }

        foreach (TextLabel label in SceneObject.GetComponentsInChildren<TextLabel>(includeInactive: true))
        {
            if (label.Chars.Length > 0 && m_table.TryRetranslate(label.Text, out string text))
            {
                label.Text = text;
            }
        }
    }
}
