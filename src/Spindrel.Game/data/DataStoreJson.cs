/*
 * Turns a player record into compact JSON text and overwrites a record from such text. Writing is
 * one straight pass through a Utf8JsonWriter into a growing byte buffer. Reading has two phases:
 * each top-level property goes through TryRead, which picks a typed reader that checks the value,
 * converts it and queues a delegate; the delegates run on the record only once the whole text has
 * passed. A reader returning false therefore ends the load before the record is touched. The lists
 * of assignments and repair messages are the only state the readers share, and both live for a
 * single call.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Spindrel.Engine.Logging;

namespace Korvane.Data;

/// <summary>
/// The JSON text of a <see cref="DataStore"/>: one compact object with the record's serialized fields
/// under their own names, in declared order; "settingsData" an object, "levels" an array of
/// {"id","rating","lieRating"}; the private level map is never written.
/// Reading overwrites only the keys present and ignores unknown ones, then runs the record's
/// after-read hook. It is all or nothing: text that is not JSON, not an object, or has a known key with
/// a value of the wrong kind changes nothing and is reported. A null array or list reads as empty, a
/// null "settingsData" as new settings (a null "language" in it as none chosen), and a level object without "rating" or "lieRating" as -1 there.
/// "grantedPurchases" (an array of transaction ids) is written only when it holds any, after "levels".
/// </summary>
public static class DataStoreJson
{
    /// <summary>
    /// These names are the saved format, used by both the writer and the reader. Renaming one makes
    /// older text carry an unknown key, which is skipped, so that field silently keeps its current
    /// value. They must stay const because the reader uses them as case labels and in patterns.
    /// </summary>
    private const string SELECTED_BALL = "selectedBall";
    private const string UNLOCKED_BALLS = "unlockedBalls";
    private const string AD_VIEW_COUNT = "adViewCount";
    private const string SELECTED_LEVEL = "selectedLevel";
    private const string HIGHEST_LEVEL = "highestLevel";
    private const string HIGHEST_TIER = "highestTier";
    private const string HIGHEST_TUTORIAL = "highestTutorial";
    private const string COINS = "coins";
    private const string BEST = "best";
    private const string AD_VIEWS_REMAINING = "adViewsRemaining";
    private const string ADS_REMOVED = "adsRemoved";
    private const string BOUGHT_MAGNET = "boughtMagnet";
    private const string BOUGHT_AIM = "boughtAim";
    private const string AIM_LINE_ACTIVE = "aimLineActive";
    private const string BOUGHT_LIFE = "boughtLife";
    private const string BOUGHT_MULTIPLIER = "boughtMultiplier";
    private const string SETTINGS_DATA = "settingsData";
    private const string LEVELS = "levels";
    private const string GRANTED_PURCHASES = "grantedPurchases";
    private const string MUSIC_VOLUME = "musicVolume";
    private const string SFX_VOLUME = "sfxVolume";
    private const string MASTER_VOLUME = "masterVolume";
    private const string HIGH_CONTRAST = "highContrast";
    private const string REDUCED_MOTION = "reducedMotion";
    private const string ANALYTICS_ENABLED = "analyticsEnabled";
    private const string KEY_BINDINGS = "keyBindings";
    private const string LANGUAGE = "language";
    /// <summary>
    /// The three level keys apply inside the elements of "levels"; of them only "id" is required on
    /// reading.
    /// </summary>
    private const string LEVEL_ID = "id";
    private const string LEVEL_RATING = "rating";
    private const string LEVEL_LIE_RATING = "lieRating";

    /// <summary>The record as compact JSON text; runs its before-write hook first.</summary>
    public static string ToJson(DataStore data)
    {
        // The hook has to run before the first field is read, so that whatever it changes in the
        // record is what gets written.
        data.OnBeforeSerialize();
        var buffer = new ArrayBufferWriter<byte>(512);
        // The writer holds bytes back until it is flushed, and disposing it flushes. The buffer
        // may only be read after this block has ended, or the end of the text would be missing.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteNumber(SELECTED_BALL, data.selectedBall);
            WriteBools(writer, UNLOCKED_BALLS, data.unlockedBalls);
            WriteInts(writer, AD_VIEW_COUNT, data.adViewCount);
            writer.WriteNumber(SELECTED_LEVEL, data.selectedLevel);
            writer.WriteNumber(HIGHEST_LEVEL, data.highestLevel);
            writer.WriteNumber(HIGHEST_TIER, data.highestTier);
            writer.WriteNumber(HIGHEST_TUTORIAL, data.highestTutorial);
            writer.WriteNumber(COINS, data.coins);
            writer.WriteNumber(BEST, data.best);
            writer.WriteNumber(AD_VIEWS_REMAINING, data.adViewsRemaining);
            writer.WriteBoolean(ADS_REMOVED, data.adsRemoved);
            writer.WriteBoolean(BOUGHT_MAGNET, data.boughtMagnet);
            writer.WriteBoolean(BOUGHT_AIM, data.boughtAim);
            writer.WriteBoolean(AIM_LINE_ACTIVE, data.aimLineActive);
            writer.WriteBoolean(BOUGHT_LIFE, data.boughtLife);
            writer.WriteBoolean(BOUGHT_MULTIPLIER, data.boughtMultiplier);
            writer.WriteStartObject(SETTINGS_DATA);
            // Utf8JsonWriter throws on NaN and infinity, so the volumes must be finite here;
            // ReadSettings refuses non-finite ones for the same fields.
            writer.WriteNumber(MUSIC_VOLUME, data.settingsData.musicVolume);
            writer.WriteNumber(SFX_VOLUME, data.settingsData.sfxVolume);
            writer.WriteNumber(MASTER_VOLUME, data.settingsData.masterVolume);
            writer.WriteBoolean(HIGH_CONTRAST, data.settingsData.highContrast);
            writer.WriteBoolean(REDUCED_MOTION, data.settingsData.reducedMotion);
            writer.WriteBoolean(ANALYTICS_ENABLED, data.settingsData.analyticsEnabled);
            // An object nested in "settingsData", with one array of key names per aiming action.
            WriteKeyBindings(writer, data.settingsData.keyBindings);
            writer.WriteString(LANGUAGE, data.settingsData.language);
            writer.WriteEndObject();
            writer.WriteStartArray(LEVELS);
            // The list order is the saved order, and ReadLevels rebuilds the list in that same
            // order.
            foreach (LevelData level in data.levels)
            {
                writer.WriteStartObject();
                writer.WriteNumber(LEVEL_ID, level.id);
                writer.WriteNumber(LEVEL_RATING, level.rating);
                writer.WriteNumber(LEVEL_LIE_RATING, level.lieRating);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();

            // Left out while empty, so a record without purchases reads the same to every build.
            if (data.grantedPurchases.Count > 0)
            {
                writer.WriteStartArray(GRANTED_PURCHASES);
                foreach (string transaction in data.grantedPurchases)
                {
                    writer.WriteStringValue(transaction);
                }

                writer.WriteEndArray();
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Overwrites <paramref name="data"/> from <paramref name="text"/> and runs its after-read hook; on
    /// false <paramref name="data"/> is untouched and <paramref name="problem"/> says why. What was read
    /// but repaired (a saved key that cannot be bound) is told to <paramref name="log"/> as a warning once
    /// the record is taken.
    /// </summary>
    public static bool TryOverwrite(DataStore data, string text, out string problem, EngineLog? log = null)
    {
        // Each entry sets one field from a value that is already checked and converted. Holding
        // them back is what makes the load all or nothing: if "coins" is fine but a later "levels"
        // is not, the coins are not assigned either.
        var assignments = new List<Action<DataStore>>();
        // Messages wait here instead of being logged at once, so a text that is refused later on
        // leaves no warnings about repairs that never took effect.
        var repairs = new List<string>();
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "the text is not a JSON object";
                return false;
            }

            // A key that occurs twice is queued twice and the later assignment wins. The readers
            // copy values out of the document, so the queued delegates still work after it is
            // disposed at the end of the try block.
            foreach (JsonProperty property in root.EnumerateObject())
            {
                // The current settings are passed as the base for a partial "settingsData". They
                // are still the old ones at this point, so of two "settingsData" objects the
                // second starts from the record's settings and not from the first.
                if (!TryRead(property, data.settingsData, assignments, repairs))
                {
                    // Only the top-level key is named: a bad "rating" deep inside a level is
                    // reported as "levels".
                    problem = $"\"{property.Name}\" holds a value of the wrong kind";
                    return false;
                }
            }
        }
        catch (JsonException e)
        {
            problem = "the text is not valid JSON: " + e.Message;
            return false;
        }

        // From here on nothing is refused. Assignments run in the order of the text.
        foreach (Action<DataStore> assign in assignments)
        {
            assign(data);
        }

        // The hook must follow all assignments, since it is to see the complete new record and not
        // a mixture of old and new fields.
        data.OnAfterDeserialize();
        foreach (string repair in repairs)
        {
            log?.Warning(repair);
        }

        problem = string.Empty;
        return true;
    }

    /// <summary>
    /// The array must not be null, as foreach would throw; ReadBools keeps to this by turning a
    /// JSON null into an empty array.
    /// </summary>
    private static void WriteBools(Utf8JsonWriter writer, string name, bool[] values)
    {
        writer.WriteStartArray(name);
        foreach (bool value in values)
        {
            writer.WriteBooleanValue(value);
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// The counterpart of ReadInts, with the same need for a non-null array.
    /// </summary>
    private static void WriteInts(Utf8JsonWriter writer, string name, int[] values)
    {
        writer.WriteStartArray(name);
        foreach (int value in values)
        {
            writer.WriteNumberValue(value);
        }

        writer.WriteEndArray();
    }

    private static void WriteKeyBindings(Utf8JsonWriter writer, KeyBindings bindings)
    {
        writer.WriteStartObject(KEY_BINDINGS);
        // Walks the action values from 0 up to but not including Count, so the actions must be
        // numbered without gaps. An action without keys is still written, as an empty array, which
        // lets the reader tell "no keys" from "not saved".
        for (int i = 0; i < (int)AimAction.Count; i++)
        {
            writer.WriteStartArray(KeyBindings.NameOf((AimAction)i));
            foreach (Spindrel.Engine.Input.Key key in bindings.KeysOf((AimAction)i))
            {
                // The enum member's name is saved, not its number. The reader accepts a name only
                // if it prints back exactly like this, so renaming a Key member makes bindings
                // saved under the old name unreadable.
                writer.WriteStringValue(key.ToString());
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Key bindings: actions present are bound to the keys they list; the others keep theirs. A name that
    /// is no bindable key (one this build does not know, so a binding saved by a later build still loads,
    /// or one of the game's own keys) is passed over, and an action left with no key by that takes its
    /// default keys, each noted in <paramref name="repairs"/>; an empty list stays empty. False when the
    /// value is not an object of arrays of strings.
    /// </summary>
    private static bool ReadKeyBindings(JsonElement value, KeyBindings into, List<string> repairs)
    {
        // Null counts as valid and leaves the bindings as passed in; any other non-object refuses
        // the whole text.
        if (value.ValueKind != JsonValueKind.Object)
        {
            return value.ValueKind == JsonValueKind.Null;
        }

        // One list serves all actions: it is cleared for each property and copied when bound.
        var keys = new List<Spindrel.Engine.Input.Key>(KeyBindings.MAX_KEYS_PER_ACTION);
        foreach (JsonProperty property in value.EnumerateObject())
        {
            // The kind checks come before the test for a known action, so even an unknown action
            // name must hold an array of strings, or the load fails.
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                return false;
            }

            keys.Clear();
            int passedOver = 0;
            bool known = KeyBindings.TryParse(property.Name, out AimAction action);
            foreach (JsonElement element in property.Value.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.String)
                {
                    return false;
                }

                string name = element.GetString()!;
                // Enum.TryParse also accepts numbers and surrounding spaces. Comparing the printed
                // name rejects text such as a number that matches a named key, which prints as the
                // name. A number without a named member prints as itself, so there IsBindable
                // decides.
                if (Enum.TryParse(name, out Spindrel.Engine.Input.Key key) && key.ToString() == name && KeyBindings.IsBindable(key))
                {
                    keys.Add(key);
                }
                else if (known)
                {
                    passedOver++;
                    // After a failed parse the key is the enum's zero value. The name comparison
                    // keeps an unknown name from being reported as reserved merely because that
                    // zero value might be.
                    repairs.Add(KeyBindings.IsReserved(key, out ReservedKey reserved) && key.ToString() == name
                        ? $"The saved key '{name}' of the aiming action '{property.Name}' is one of the game's own ({reserved.InputAction ?? "chords"}); it is passed over."
                        : $"The saved key '{name}' of the aiming action '{property.Name}' is not a key; it is passed over.");
                }
            }

            if (!known)
            {
                continue;
            }

            // The count tells a deliberately empty list from one emptied here. With [] both counts
            // are 0 and the action stays without keys; with one unknown name they are 0 and 1, so
            // the defaults are bound; with one good and one unknown name the good key alone is
            // bound.
            if (keys.Count == 0 && passedOver > 0)
            {
                into.Bind(action, KeyBindings.Defaults(action));
                repairs.Add($"The aiming action '{property.Name}' kept no saved key; it has its default keys ({string.Join(", ", KeyBindings.Defaults(action))}).");
            }
            else
            {
                // A copy is passed because the list is cleared for the next action.
                into.Bind(action, keys.ToArray());
            }
        }

        return true;
    }

    /// <summary>Queues the assignment of one known key; false when its value has the wrong kind. Unknown keys are skipped.</summary>
    private static bool TryRead(JsonProperty property, SettingsData currentSettings, List<Action<DataStore>> assignments, List<string> repairs)
    {
        JsonElement value = property.Value;
        // Matching is exact and case-sensitive, so "Coins" counts as unknown. A new saved field
        // needs a case here as well as a line in ToJson.
        switch (property.Name)
        {
            // The static lambda captures nothing; it only names the target field. The helper
            // checks the value and wraps both in the queued delegate.
            case SELECTED_BALL: return ReadInt(value, assignments, static (d, v) => d.selectedBall = v);
            case UNLOCKED_BALLS: return ReadBools(value, assignments, static (d, v) => d.unlockedBalls = v);
            case AD_VIEW_COUNT: return ReadInts(value, assignments, static (d, v) => d.adViewCount = v);
            case SELECTED_LEVEL: return ReadInt(value, assignments, static (d, v) => d.selectedLevel = v);
            case HIGHEST_LEVEL: return ReadInt(value, assignments, static (d, v) => d.highestLevel = v);
            case HIGHEST_TIER: return ReadInt(value, assignments, static (d, v) => d.highestTier = v);
            case HIGHEST_TUTORIAL: return ReadInt(value, assignments, static (d, v) => d.highestTutorial = v);
            case COINS: return ReadInt(value, assignments, static (d, v) => d.coins = v);
            case BEST: return ReadInt(value, assignments, static (d, v) => d.best = v);
            case AD_VIEWS_REMAINING: return ReadInt(value, assignments, static (d, v) => d.adViewsRemaining = v);
            case ADS_REMOVED: return ReadBool(value, assignments, static (d, v) => d.adsRemoved = v);
            case BOUGHT_MAGNET: return ReadBool(value, assignments, static (d, v) => d.boughtMagnet = v);
            case BOUGHT_AIM: return ReadBool(value, assignments, static (d, v) => d.boughtAim = v);
            case AIM_LINE_ACTIVE: return ReadBool(value, assignments, static (d, v) => d.aimLineActive = v);
            case BOUGHT_LIFE: return ReadBool(value, assignments, static (d, v) => d.boughtLife = v);
            case BOUGHT_MULTIPLIER: return ReadBool(value, assignments, static (d, v) => d.boughtMultiplier = v);
            case SETTINGS_DATA: return ReadSettings(value, currentSettings, assignments, repairs);
            case LEVELS: return ReadLevels(value, assignments);
            case GRANTED_PURCHASES: return ReadGrantedPurchases(value, assignments);
            // Returning true lets text with extra keys load. Their values are not kept, so the
            // next ToJson writes the record without them.
            default: return true;
        }
    }

    /// <summary>
    /// Queues only after the conversion succeeded, so a false result leaves the list as it was.
    /// </summary>
    private static bool ReadInt(JsonElement value, List<Action<DataStore>> assignments, Action<DataStore, int> assign)
    {
        if (!TryGetInt(value, out int number))
        {
            return false;
        }

        assignments.Add(d => assign(d, number));
        return true;
    }

    private static bool ReadBool(JsonElement value, List<Action<DataStore>> assignments, Action<DataStore, bool> assign)
    {
        // JSON has separate kinds for true and false, so both are tested; the number 1 and the
        // string "true" are refused.
        if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            return false;
        }

        bool flag = value.GetBoolean();
        assignments.Add(d => assign(d, flag));
        return true;
    }

    private static bool ReadBools(JsonElement value, List<Action<DataStore>> assignments, Action<DataStore, bool[]> assign)
    {
        bool[] array;
        if (value.ValueKind == JsonValueKind.Null)
        {
            array = Array.Empty<bool>();
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            // The saved length is taken as it is, and the new array replaces the old one whole
            // instead of being merged by index.
            array = new bool[value.GetArrayLength()];
            int i = 0;
            foreach (JsonElement element in value.EnumerateArray())
            {
                if (element.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                {
                    // The partly filled array is simply dropped, as nothing has been queued for it
                    // yet.
                    return false;
                }

                array[i++] = element.GetBoolean();
            }
        }
        else
        {
            return false;
        }

        assignments.Add(d => assign(d, array));
        return true;
    }

    private static bool ReadInts(JsonElement value, List<Action<DataStore>> assignments, Action<DataStore, int[]> assign)
    {
        int[] array;
        if (value.ValueKind == JsonValueKind.Null)
        {
            array = Array.Empty<int>();
        }
        else if (value.ValueKind == JsonValueKind.Array)
        {
            array = new int[value.GetArrayLength()];
            int i = 0;
            foreach (JsonElement element in value.EnumerateArray())
            {
                // The element is converted straight into its slot; a fraction or an out-of-range
                // number in any slot refuses the whole text.
                if (!TryGetInt(element, out array[i++]))
                {
                    return false;
                }
            }
        }
        else
        {
            return false;
        }

        assignments.Add(d => assign(d, array));
        return true;
    }

    /// <summary>Settings keys present replace the current ones; the others keep their values.</summary>
    private static bool ReadSettings(JsonElement value, SettingsData current, List<Action<DataStore>> assignments, List<string> repairs)
    {
        // Stays as constructed when the value is null, which is how null comes to mean new
        // settings.
        var settings = new SettingsData();
        if (value.ValueKind == JsonValueKind.Object)
        {
            // The current values are copied into a separate object, so a failure further down
            // leaves the record's settings alone. For example, {"musicVolume":0.3} changes that
            // volume and carries the other settings over. A setting added to SettingsData needs a
            // line here, or a partial object would reset it.
            settings.musicVolume = current.musicVolume;
            settings.sfxVolume = current.sfxVolume;
            settings.masterVolume = current.masterVolume;
            settings.highContrast = current.highContrast;
            settings.reducedMotion = current.reducedMotion;
            settings.analyticsEnabled = current.analyticsEnabled;
            // ReadKeyBindings binds directly into the object it is given. Without the clone it
            // would alter the live record, even when a later key makes the load fail.
            settings.keyBindings = current.keyBindings.Clone();
            settings.language = current.language;
            foreach (JsonProperty property in value.EnumerateObject())
            {
                if (property.Name == LANGUAGE)
                {
                    if (property.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                    {
                        return false;
                    }

                    // GetString gives null for a JSON null, which becomes the empty string.
                    settings.language = property.Value.GetString() ?? string.Empty;
                    continue;
                }

                // This list guards the switch below, whose default branch stands for
                // "analyticsEnabled". A new flag needs both a place here and its own case, or it
                // would overwrite that setting.
                if (property.Name is HIGH_CONTRAST or REDUCED_MOTION or ANALYTICS_ENABLED)
                {
                    if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        return false;
                    }

                    bool on = property.Value.GetBoolean();
                    switch (property.Name)
                    {
                        case HIGH_CONTRAST: settings.highContrast = on; break;
                        case REDUCED_MOTION: settings.reducedMotion = on; break;
                        default: settings.analyticsEnabled = on; break;
                    }

                    continue;
                }

                if (property.Name == KEY_BINDINGS)
                {
                    if (!ReadKeyBindings(property.Value, settings.keyBindings, repairs))
                    {
                        return false;
                    }

                    continue;
                }

                // Other names are skipped before their value is looked at, so an unknown setting
                // may hold any kind of value.
                bool known = property.Name is MUSIC_VOLUME or SFX_VOLUME or MASTER_VOLUME;
                if (!known)
                {
                    continue;
                }

                // The kind is tested first because TryGetSingle throws on anything but a number. A
                // number too large for a float, such as 1e39, is returned as infinity with a true
                // result, hence the finite check.
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetSingle(out float level) || !float.IsFinite(level))
                {
                    return false;
                }

                switch (property.Name)
                {
                    case MUSIC_VOLUME: settings.musicVolume = level; break;
                    case SFX_VOLUME: settings.sfxVolume = level; break;
                    // Only "masterVolume" can reach the default, thanks to the filter above.
                    default: settings.masterVolume = level; break;
                }
            }
        }
        else if (value.ValueKind != JsonValueKind.Null)
        {
            return false;
        }

        // The assignment swaps in a new object, so code that kept a reference to the former
        // settings does not see the loaded values.
        assignments.Add(d => d.settingsData = settings);
        return true;
    }

    private static bool ReadLevels(JsonElement value, List<Action<DataStore>> assignments)
    {
        // Stays empty for a null value, so the record's list is replaced by an empty one and never
        // by null.
        var levels = new List<LevelData>();
        if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement element in value.EnumerateArray())
            {
                // One unreadable level refuses the whole text; levels are not skipped one by one.
                if (!TryReadLevel(element, out LevelData? level))
                {
                    return false;
                }

                levels.Add(level);
            }
        }
        else if (value.ValueKind != JsonValueKind.Null)
        {
            return false;
        }

        assignments.Add(d => d.levels = levels);
        return true;
    }

    /// <summary>Transaction ids (strings; null reads as none); past the bound only the newest are kept.</summary>
    private static bool ReadGrantedPurchases(JsonElement value, List<Action<DataStore>> assignments)
    {
        var transactions = new List<string>();
        if (value.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement element in value.EnumerateArray())
            {
                if (element.ValueKind != JsonValueKind.String)
                {
                    return false;
                }

                transactions.Add(element.GetString()!);
            }
        }
        else if (value.ValueKind != JsonValueKind.Null)
        {
            return false;
        }

        // Relies on the ids being stored oldest first. Were the bound 3, five ids would give an
        // excess of 2 and the first two would be removed; at or under the bound the excess is 0 or
        // negative and the list stays whole.
        int excess = transactions.Count - PlayerDataManager.GRANTED_PURCHASES_KEPT;
        if (excess > 0)
        {
            transactions.RemoveRange(0, excess);
        }

        assignments.Add(d => d.grantedPurchases = transactions);
        return true;
    }

    private static bool TryReadLevel(JsonElement element, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out LevelData? level)
    {
        level = null;
        // The order matters: TryGetProperty throws on anything but an object. An id that is
        // missing or not a 32-bit integer refuses the level.
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty(LEVEL_ID, out JsonElement idElement)
            || !TryGetInt(idElement, out int id))
        {
            return false;
        }

        // Ratings absent from the text keep what the constructor gives them.
        level = new LevelData(id);
        foreach (JsonProperty property in element.EnumerateObject())
        {
            if (property.Name == LEVEL_RATING || property.Name == LEVEL_LIE_RATING)
            {
                if (!TryGetInt(property.Value, out int rating))
                {
                    // The level is already set here although the result is false, so callers must
                    // go by the result and not by a null test.
                    return false;
                }

                if (property.Name == LEVEL_RATING)
                {
                    level.rating = rating;
                }
                else
                {
                    level.lieRating = rating;
                }
            }
        }

        return true;
    }

    private static bool TryGetInt(JsonElement value, out int number)
    {
        // Needed because the kind test can end the expression before TryGetInt32 assigns the out
        // parameter.
        number = 0;
        // TryGetInt32 throws on other kinds, so the kind is tested first. It returns false for
        // 2147483648, one past the largest int, and also for 1.0, since a decimal point is not
        // accepted even for a whole value.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out number);
    }
}
