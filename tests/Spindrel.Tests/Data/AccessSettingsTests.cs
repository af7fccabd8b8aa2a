/*
 * Drives the save record's settings through JSON text and checks what comes out the other side.
 * Tests that expect success go through Read, which overwrites a fresh DataStore, so whatever the
 * text leaves out shows its default. The wrong-kind cases call TryOverwrite directly, because they
 * need a record that already holds data to compare before and after. The last two tests use
 * KeyBindings alone, without JSON.
 */
using Korvane.Data;
using Spindrel.Engine.Input;

namespace Spindrel.Tests.Data;

/// <summary>The looks, motion, analytics and aiming-key settings in the save record: defaults, saving and reading back.</summary>
public class AccessSettingsTests
{
    private static DataStore Read(string text)
    {
        var record = new DataStore();
        // The reader's own problem text is the assertion message, so a failed load says why.
        Assert.True(DataStoreJson.TryOverwrite(record, text, out string problem), problem);
        return record;
    }

    [Fact]
    public void A_record_saved_before_these_settings_loads_them_at_their_defaults_and_keeps_its_volumes()
    {
        SettingsData settings = Read("{\"coins\":3,\"settingsData\":{\"musicVolume\":0.5,\"sfxVolume\":0.25,\"masterVolume\":1}}").settingsData;

        Assert.Equal(0.5f, settings.musicVolume);
        Assert.False(settings.highContrast);
        Assert.False(settings.reducedMotion);
        Assert.True(settings.analyticsEnabled);
        Assert.Equal(1f, settings.MotionFactor);
        // Count serves as the loop bound, so an action added before it is checked too.
        for (int i = 0; i < (int)AimAction.Count; i++)
        {
            Assert.Equal(KeyBindings.Defaults((AimAction)i), settings.keyBindings.KeysOf((AimAction)i).ToArray());
        }
    }

    [Fact]
    public void Settings_and_rebound_keys_come_back_as_they_were_saved()
    {
        var record = new DataStore();
        record.settingsData.highContrast = true;
        record.settingsData.reducedMotion = true;
        record.settingsData.analyticsEnabled = false;
        record.settingsData.keyBindings.Bind(AimAction.Shoot, new[] { Key.F, Key.Digit5 });
        // An empty span leaves the action with no keys. That must come back as empty, not as the
        // defaults an absent action gets.
        record.settingsData.keyBindings.Bind(AimAction.Fine, ReadOnlySpan<Key>.Empty);

        SettingsData back = Read(DataStoreJson.ToJson(record)).settingsData;

        Assert.True(back.highContrast);
        Assert.True(back.reducedMotion);
        Assert.False(back.analyticsEnabled);
        Assert.Equal(SettingsData.REDUCED_MOTION_FACTOR, back.MotionFactor);
        Assert.Equal(new[] { Key.F, Key.Digit5 }, back.keyBindings.KeysOf(AimAction.Shoot).ToArray());
        Assert.Empty(back.keyBindings.KeysOf(AimAction.Fine).ToArray());
        Assert.Equal(KeyBindings.Defaults(AimAction.TurnLeft), back.keyBindings.KeysOf(AimAction.TurnLeft).ToArray());
    }

    [Fact]
    public void Bindings_read_pass_over_key_names_this_build_does_not_know_and_actions_it_has_not()
    {
        // Only "Q" survives for shoot. "5" is passed over although Digit5 is a key: .NET enum
        // parsing accepts numeric text, so a plain parse would have let it in.
        SettingsData settings = Read("{\"settingsData\":{\"keyBindings\":{\"shoot\":[\"Q\",\"Hyperspace\",\"5\"],\"dance\":[\"X\"]}}}").settingsData;

        Assert.Equal(new[] { Key.Q }, settings.keyBindings.KeysOf(AimAction.Shoot).ToArray());
        Assert.Equal(KeyBindings.Defaults(AimAction.PullMore), settings.keyBindings.KeysOf(AimAction.PullMore).ToArray());
    }

    /// <summary>
    /// Unknown names are skipped, but a value of the wrong JSON kind rejects the whole text.
    /// </summary>
    [Theory]
    [InlineData("{\"settingsData\":{\"highContrast\":1}}")]
    [InlineData("{\"settingsData\":{\"reducedMotion\":\"yes\"}}")]
    [InlineData("{\"settingsData\":{\"analyticsEnabled\":null}}")]
    [InlineData("{\"settingsData\":{\"keyBindings\":[\"Q\"]}}")]
    [InlineData("{\"settingsData\":{\"keyBindings\":{\"shoot\":\"Q\"}}}")]
    [InlineData("{\"settingsData\":{\"keyBindings\":{\"shoot\":[3]}}}")]
    public void A_setting_of_the_wrong_kind_leaves_the_record_untouched(string text)
    {
        var record = new DataStore { coins = 7 };
        string before = DataStoreJson.ToJson(record);
        // Coins of 1 are put ahead of the bad setting, so a reader that applied values as it went
        // would leave 1 where the record had 7.
        Assert.False(DataStoreJson.TryOverwrite(record, text.Replace("{\"settingsData\"", "{\"coins\":1,\"settingsData\""), out _));
        Assert.Equal(before, DataStoreJson.ToJson(record));
    }

    [Fact]
    public void Binding_drops_non_keys_and_repeats_and_keeps_at_most_four()
    {
        var bindings = new KeyBindings();
        // None, Count and the second J are dropped before the limit applies, so J, K, L and M fill
        // the four places and N is left out.
        bindings.Bind(AimAction.TurnLeft, new[] { Key.None, Key.J, Key.J, Key.Count, Key.K, Key.L, Key.M, Key.N });
        Assert.Equal(new[] { Key.J, Key.K, Key.L, Key.M }, bindings.KeysOf(AimAction.TurnLeft).ToArray());
    }

    [Fact]
    public void A_cloned_binding_set_is_not_changed_by_rebinding_the_original()
    {
        var bindings = new KeyBindings();
        // The copy must be taken before the rebind, or it would prove nothing about shared key
        // storage.
        KeyBindings copy = bindings.Clone();
        bindings.Bind(AimAction.Shoot, new[] { Key.Z });
        Assert.Equal(KeyBindings.Defaults(AimAction.Shoot), copy.KeysOf(AimAction.Shoot).ToArray());
    }
}
