using Korvane.Data;
using Korvane.Managers;
using Spindrel.Engine.Audio;
using Spindrel.Engine.Scene;
using Spindrel.Engine.UI;

namespace Korvane.UI;

/// <summary>
/// The sound on/off button. The stored volume is its state: pressing it switches that volume between
/// <see cref="m_maxVolume"/> and <see cref="m_minVolume"/> (off), the face follows, the mixer's three
/// levels are written from the stored volumes and the record is saved. It switches the master volume
/// unless told to switch the music or effects alone.
/// </summary>
public sealed class ToggleAudio : Component
{
    /// <summary>Which stored volume a toggle switches.</summary>
    public enum Channel
    {
        Master,
        Music,
        Effects,
    }

    public Sprite? m_onImage;
    public Sprite? m_offImage;
    public string m_MusicVolume = AudioMixer.MUSIC_VOLUME;
    public string m_SfxVolume = AudioMixer.SFX_VOLUME;
    public string m_MasterVolume = AudioMixer.MASTER_VOLUME;
    public float m_minVolume = VolumeLevels.MIN_GAIN;
    public float m_maxVolume = VolumeLevels.MAX_GAIN;
    public Channel channel = Channel.Master;

    /// <summary>The image that shows the face; the button's own image when unset.</summary>
    public Image? face;

    /// <summary>Shown while the sound is on (a switch's knob side, say); optional.</summary>
    public SceneObject? onMark;

    /// <summary>Shown while the sound is off; optional.</summary>
    public SceneObject? offMark;

    private Button? m_button;

    public bool IsOn => !PlayerDataManager.s_InstanceExists || Volume(PlayerDataManager.s_Instance!) != m_minVolume;

    public void OnToggleAudio()
    {
        if (GUIManager.s_InstanceExists)
        {
            GUIManager.s_Instance!.PlayGenericSound();
        }

        if (PlayerDataManager.s_InstanceExists)
        {
            PlayerDataManager player = PlayerDataManager.s_Instance!;
            SetVolume(player, Volume(player) == m_minVolume ? m_maxVolume : m_minVolume);
        }

        UpdateVolumeButton();
    }

    public void UpdateVolumeButton()
    {
        face ??= m_button?.GetComponent<Image>();
        bool on = IsOn;
        if (face is not null && m_offImage is not null)
        {
            face.sprite = on ? m_onImage : m_offImage;
        }

        onMark?.SetActive(on);
        offMark?.SetActive(!on);
        OnVolumeChanged();
    }

    /// <summary>Writes the three mixer levels from the stored volumes and saves the record.</summary>
    public void OnVolumeChanged()
    {
        if (!PlayerDataManager.s_InstanceExists)
        {
            return;
        }

        PlayerDataManager player = PlayerDataManager.s_Instance!;
        if (player.audioMixer is { } mixer)
        {
            mixer.SetFloat(m_MusicVolume, VolumeLevels.ToDecibels(player.musicVolume));
            mixer.SetFloat(m_SfxVolume, VolumeLevels.ToDecibels(player.sfxVolume));
            mixer.SetFloat(m_MasterVolume, VolumeLevels.ToDecibels(player.masterVolume));
        }

        player.SaveData();
    }

    protected override void OnFirstFrame()
    {
        m_button = GetComponent<Button>();
        face ??= m_button?.GetComponent<Image>();
        m_onImage ??= face?.sprite;
        UpdateVolumeButton();
    }

    private float Volume(PlayerDataManager player) => channel switch
    {
        Channel.Music => player.musicVolume,
        Channel.Effects => player.sfxVolume,
        _ => player.masterVolume,
    };

    private void SetVolume(PlayerDataManager player, float value)
    {
        switch (channel)
        {
            case Channel.Music: player.musicVolume = value; break;
            case Channel.Effects: player.sfxVolume = value; break;
            default: player.masterVolume = value; break;
        }
    }
}
