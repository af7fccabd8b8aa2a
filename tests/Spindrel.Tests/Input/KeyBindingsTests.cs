/*
 * Checks the rules of KeyBindings at three levels: Rebind and Reset called directly, saved JSON
 * read over a DataStore record, and a whole player record loaded at start. Each test builds its
 * own bindings, record or run, so no rebinding carries over to another test. The expected key
 * lists in the rebinding rows are written out by hand from the default layout, so changing a
 * default key means changing those rows too, while the other tests ask KeyBindings.Defaults.
 */
using Korvane.Data;
using Spindrel.Engine.Input;
using Spindrel.Engine.Logging;
using Spindrel.Tests.Data;
using Spindrel.Tests.Flow;

namespace Spindrel.Tests.Input;

/// <summary>The rules of rebinding: the game's own keys, swapping with another action, reset, and repairing a saved binding.</summary>
public class KeyBindingsTests
{
    /// <summary>
    /// The cases come from KeyBindings.Reserved itself, so a key added there is tested without an
    /// edit here.
    /// </summary>
    public static TheoryData<Key> ReservedKeys()
    {
        var data = new TheoryData<Key>();
        foreach (ReservedKey reserved in KeyBindings.Reserved)
        {
            data.Add(reserved.Key);
        }

        return data;
    }

    public static TheoryData<Key, string> ReservedInputActions()
    {
        var data = new TheoryData<Key, string>();
        foreach (ReservedKey reserved in KeyBindings.Reserved)
        {
            // A reserved key with no input action has no press to check, so it is left out here;
            // ReservedKeys still covers it.
            if (reserved.InputAction is { } action)
            {
                data.Add(reserved.Key, action);
            }
        }

        return data;
    }

    /// <summary>
    /// Copies the keys in slot order, so the comparisons below fail on a wrong order as well as on
    /// a wrong key.
    /// </summary>
    private static Key[] Keys(KeyBindings bindings, AimAction action) => bindings.KeysOf(action).ToArray();

    [Theory]
    [MemberData(nameof(ReservedKeys))]
    public void A_reserved_key_is_refused_for_every_action_and_slot_and_changes_nothing(Key key)
    {
        var bindings = new KeyBindings();
        for (int action = 0; action < (int)AimAction.Count; action++)
        {
            for (int slot = 0; slot < KeyBindings.MAX_KEYS_PER_ACTION; slot++)
            {
                Assert.Equal(RebindOutcome.Reserved, bindings.Rebind((AimAction)action, slot, key).Outcome);
            }
        }

        // One bindings object took all the refused attempts, so this single check covers every
        // action and slot tried above.
        Assert.True(bindings.IsDefault);
        Assert.False(KeyBindings.IsBindable(key));
    }

    [Theory]
    [MemberData(nameof(ReservedInputActions))]
    public void Each_reserved_key_does_press_the_game_action_it_is_kept_for(Key key, string action)
    {
        using GameRun run = new GameRun().Start();
        // The key must be down before the frame runs, because the press is looked for right after
        // that one frame.
        run.World.Input.Snapshot.SetKey(key, true);
        run.Host.RunFrames(1);
        Assert.True(run.World.Input.WasActionPressed(action), $"{key} did not press {action}");
    }

    [Theory]
    // A free key takes the slot.
    [InlineData(AimAction.Shoot, 0, Key.F, RebindOutcome.Bound, new[] { Key.F, Key.Enter }, AimAction.Count, new Key[0])]
    // A slot past the last key adds the key.
    [InlineData(AimAction.Shoot, 2, Key.F, RebindOutcome.Bound, new[] { Key.Space, Key.Enter, Key.F }, AimAction.Count, new Key[0])]
    // The action's own key changes nothing, in whichever slot.
    [InlineData(AimAction.Shoot, 0, Key.Enter, RebindOutcome.Unchanged, new[] { Key.Space, Key.Enter }, AimAction.Count, new Key[0])]
    // Another action's key comes over, and that action takes the replaced key where its key was.
    [InlineData(AimAction.TurnLeft, 0, Key.D, RebindOutcome.Swapped, new[] { Key.D, Key.A }, AimAction.TurnRight, new[] { Key.Right, Key.Left })]
    [InlineData(AimAction.Fine, 1, Key.Space, RebindOutcome.Swapped, new[] { Key.LeftShift, Key.Space }, AimAction.Shoot, new[] { Key.RightShift, Key.Enter })]
    // Into an empty slot there is nothing to give back: the other action only loses the key.
    [InlineData(AimAction.Fine, 2, Key.W, RebindOutcome.Swapped, new[] { Key.LeftShift, Key.RightShift, Key.W }, AimAction.PullMore, new[] { Key.Up })]
    public void Rebinding_binds_a_free_key_ignores_an_own_one_and_swaps_one_of_another_action(
        AimAction action, int slot, Key key, RebindOutcome outcome, Key[] keys, AimAction other, Key[] otherKeys)
    {
        var bindings = new KeyBindings();
        Rebinding done = bindings.Rebind(action, slot, key);

        // AimAction.Count stands for "no other action" in the result. In a swap the other action
        // is named: D put in TurnLeft's slot 0 pushes out Left, which lands in TurnRight's second
        // slot, where D was.
        Assert.Equal(new Rebinding(outcome, other), done);
        Assert.Equal(keys, Keys(bindings, action));
        // Count is no real action and has no keys to compare, so rows that use it stop here.
        if (other != AimAction.Count)
        {
            Assert.Equal(otherKeys, Keys(bindings, other));
        }
    }

    [Theory]
    [InlineData(AimAction.Shoot, -1, Key.F)]
    [InlineData(AimAction.Shoot, KeyBindings.MAX_KEYS_PER_ACTION, Key.F)]
    [InlineData(AimAction.Shoot, 0, Key.None)]
    [InlineData(AimAction.Shoot, 0, Key.Count)]
    [InlineData(AimAction.Count, 0, Key.F)]
    public void A_rebinding_outside_the_slots_keys_or_actions_is_refused_and_changes_nothing(AimAction action, int slot, Key key)
    {
        // Slots run from 0 to MAX_KEYS_PER_ACTION - 1, so the rows try the first value outside at
        // each end, then the None and Count markers, which are neither keys nor actions to bind.
        var bindings = new KeyBindings();
        Assert.Equal(RebindOutcome.Refused, bindings.Rebind(action, slot, key).Outcome);
        Assert.True(bindings.IsDefault);
    }

    [Fact]
    public void However_keys_are_rebound_no_key_is_ever_bound_to_two_actions()
    {
        var bindings = new KeyBindings();
        int turn = 0;
        for (Key key = Key.None + 1; key < Key.Count; key++)
        {
            var action = (AimAction)(turn % (int)AimAction.Count);
            // The outcome is ignored on purpose, as reserved keys are refused on the way and the
            // rule must hold after a refusal too. Turn grows by 7, so the slot goes 0, 1, 2, 0 (0,
            // 7, 14 and 21 modulo 3) while the action changes with it.
            bindings.Rebind(action, turn % 3, key);
            turn += 7;

            // A fresh set for each rebinding: keys seen in the previous round are mostly still
            // bound and would count as duplicates.
            var seen = new HashSet<Key>();
            for (int a = 0; a < (int)AimAction.Count; a++)
            {
                foreach (Key bound in bindings.KeysOf((AimAction)a))
                {
                    // Add returns false for a key already in the set, so a key held twice by one
                    // action fails as well.
                    Assert.True(seen.Add(bound), $"{bound} is bound twice after binding {key}");
                }
            }
        }
    }

    [Fact]
    public void Reset_puts_back_every_default_key_in_order()
    {
        var bindings = new KeyBindings();
        bindings.Rebind(AimAction.TurnLeft, 0, Key.D);
        bindings.Rebind(AimAction.Shoot, 3, Key.Q);
        // Without this check the test would pass even if the rebindings above had done nothing.
        Assert.False(bindings.IsDefault);

        bindings.Reset();

        Assert.True(bindings.IsDefault);
        // TurnRight was never rebound directly; it lost D to TurnLeft in the swap, so Reset has to
        // restore it as well.
        Assert.Equal(KeyBindings.Defaults(AimAction.TurnRight), Keys(bindings, AimAction.TurnRight));
    }

    [Theory]
    [InlineData("[\"Hyperspace\"]")]
    [InlineData("[\"space\"]")]
    [InlineData("[\"\"]")]
    [InlineData("[\"None\"]")]
    [InlineData("[\"Count\"]")]
    [InlineData("[\"7\"]")]
    [InlineData("[\"P\"]")]
    [InlineData("[\"Escape\", \"LeftAlt\"]")]
    public void A_saved_action_with_no_usable_key_takes_its_defaults_with_a_warning(string keys)
    {
        // The rows show what counts as unusable: "space" fails on its case alone, and "7" fails
        // although enum parsing would accept a number.
        var log = new EngineLog();
        var lines = new RecordingLogSink();
        log.AddSink(lines);
        var record = new DataStore();

        // The load succeeds despite the bad binding. The valid turnLeft beside it shows that the
        // repair stays within one action.
        Assert.True(DataStoreJson.TryOverwrite(record, "{\"coins\":4,\"settingsData\":{\"keyBindings\":{\"shoot\":" + keys + ",\"turnLeft\":[\"Q\"]}}}", out string problem, log), problem);

        Assert.Equal(4, record.coins);
        Assert.Equal(KeyBindings.Defaults(AimAction.Shoot), Keys(record.settingsData.keyBindings, AimAction.Shoot));
        Assert.Equal(new[] { Key.Q }, Keys(record.settingsData.keyBindings, AimAction.TurnLeft));
        Assert.Contains(lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'shoot'", StringComparison.Ordinal) && l.Message.Contains("default", StringComparison.Ordinal));
        Assert.DoesNotContain(lines.Lines, l => l.Message.Contains("'turnLeft'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_saved_key_passed_over_beside_good_ones_is_warned_of_and_the_good_ones_kept()
    {
        var log = new EngineLog();
        var lines = new RecordingLogSink();
        log.AddSink(lines);
        var record = new DataStore();

        Assert.True(DataStoreJson.TryOverwrite(record, "{\"settingsData\":{\"keyBindings\":{\"pullMore\":[\"M\",\"I\"]}}}", out _, log));

        Assert.Equal(new[] { Key.I }, Keys(record.settingsData.keyBindings, AimAction.PullMore));
        (LogLevel level, string message) = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("'M'", message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_player_record_with_a_broken_binding_loads_whole_with_the_action_at_its_defaults()
    {
        using var run = new PlayerDataWorld(null);
        // The save has to be in the store before Start, which loads it.
        run.Services.SecureStore.Set(JsonSaverCloud.s_SaveName, "{\"coins\":12,\"settingsData\":{\"keyBindings\":{\"shoot\":[\"Warp\"],\"fine\":[\"X\"]}}}");

        PlayerDataManager player = run.Start(PlayerDataWorld.Balls(1));

        Assert.Equal(12, player.coins);
        Assert.Equal(KeyBindings.Defaults(AimAction.Shoot), Keys(player.keyBindings, AimAction.Shoot));
        Assert.Equal(new[] { Key.X }, Keys(player.keyBindings, AimAction.Fine));
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Warp'", StringComparison.Ordinal));
        // A bad binding may only warn; an error about the save would mean that the record as a
        // whole was reported as faulty.
        Assert.DoesNotContain(run.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("save", StringComparison.OrdinalIgnoreCase));
    }
}
