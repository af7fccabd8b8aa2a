using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Text;
using Spindrel.Engine.UI;

namespace Korvane.UI;

/// <summary>
/// The language button of the settings: it names the language shown, in that language, and each press
/// moves to the next shipped one, switching every text at once and saving the choice.
/// </summary>
public sealed class LanguageChoice : Component
{
    /// <summary>The label that names the language.</summary>
    public TextLabel? caption;

    public void OnPressed()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlayGenericSound();
        }

        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        ReadOnlySpan<string> languages = PhraseTable.Languages;
        int shown = languages.IndexOf(World.Services.Phrases.Language);
        PlayerDataManager.s_Instance!.SetLanguage(languages[(shown + 1) % languages.Length]);
        Show();
    }

    protected override void OnEnable() => Show();

    private void Show()
    {
        if (caption is not null)
        {
            caption.Text = World.Services.Phrases.Get("LANGUAGE_NAME_" + World.Services.Phrases.Language.ToUpperInvariant());
        }
    }
}
