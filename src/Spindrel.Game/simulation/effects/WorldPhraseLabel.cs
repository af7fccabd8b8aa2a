using Spindrel.Engine.Rendering;
using Spindrel.Engine.Scene;

/// <summary>
/// Fills the text of an effect's floating label from the phrase table each time the effect comes up,
/// so the words over the board are in the player's language, including one chosen since the effect was made.
/// </summary>
public sealed class WorldPhraseLabel : Component
{
    public string key = string.Empty;

    protected override void OnEnable()
    {
        if (GetComponent<WorldText>() is { } text && key.Length > 0)
        {
            text.Text = World.Services.Phrases.Get(key);
        }
    }
}
