using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Scene;

namespace Korvane.UI;

/// <summary>
/// A switch for one of the player's look, motion and privacy settings: a press flips it, applies it
/// and saves the record, and the switch shows the stored value whenever it appears.
/// </summary>
public sealed class ToggleSetting : Component
{
    public enum Setting
    {
        HighContrast,
        ReducedMotion,

        /// <summary>Whether the analytics service records play and economy events.</summary>
        Analytics,
    }

    public Setting setting;

    /// <summary>Shown while the setting is on (the knob-right side of the switch).</summary>
    public SceneObject? onMark;

    /// <summary>Shown while the setting is off.</summary>
    public SceneObject? offMark;

    public bool IsOn => PlayerDataManager.s_InstanceExists && Read(PlayerDataManager.s_Instance!);

    public void OnToggle()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlayGenericSound();
        }

        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager player = PlayerDataManager.s_Instance!;
            Write(player, !Read(player));
            player.SaveData();
        }

        Show();
    }

    protected override void OnEnable() => Show();

    private void Show()
    {
        bool on = IsOn;
        onMark?.SetActive(on);
        offMark?.SetActive(!on);
    }

    private bool Read(PlayerDataManager player) => setting switch
    {
        Setting.HighContrast => player.highContrast,
        Setting.ReducedMotion => player.reducedMotion,
        _ => player.analyticsEnabled,
    };

    private void Write(PlayerDataManager player, bool value)
    {
        switch (setting)
        {
            case Setting.HighContrast:
                player.highContrast = value;
                break;
            case Setting.ReducedMotion:
                player.reducedMotion = value;
                break;
            default:
                player.analyticsEnabled = value;
                break;
        }
    }
}
