using System.Globalization;
using System.Text.Json;
using Spindrel.Engine.Scene;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Engine.Services.DailyRewards;

/// <summary>
/// A daily reward calendar: a table of day rewards (day 1 first) and the claim history, kept in its own
/// file ("daily-rewards-ID.json") in the data folder. Days follow the local calendar of the platform's
/// wall clock: a new day starts at local midnight. Rules of the available day:
/// <list type="bullet">
/// <item>never claimed (or after <see cref="Reset"/>): day 1;</item>
/// <item>already claimed today: none (0);</item>
/// <item>last claimed yesterday: the day after the last one claimed; after the table's last day, day 1 again;</item>
/// <item>a day or more missed: the streak starts over at day 1;</item>
/// <item>the clock now before the day of the last claim (it was set back): none until the day after that
/// claim comes, so setting the clock back never hands out a day twice.</item>
/// </list>
/// An empty table has no day to claim. The calendar reports its initialisation before its first frame,
/// after every object created with it has been enabled; the local calendar never fails to initialise.
/// Its history is read at creation: a damaged file is moved aside with one log line and the history
/// starts empty; one that exists but cannot be read now is left alone and saving is off for the run.
/// The game's calendars live for the whole run, so their objects survive scene loads. Main thread only.
/// </summary>
public sealed class DailyRewardCalendar : Component
{
    private const string FILE_PREFIX = "daily-rewards-";
    private const string DATE_FORMAT = "yyyy-MM-dd";
    private const string LAST_CLAIM_DATE_KEY = "lastClaimDate";
    private const string LAST_CLAIMED_DAY_KEY = "lastClaimedDay";

    private PlatformServices? m_services;
    private DateOnly? m_lastClaimDate;
    private int m_lastClaimedDay;

    /// <summary>Which calendar this is; <see cref="GetInstance"/> finds it by this id.</summary>
    public int instanceId;

    /// <summary>The day rewards, day 1 first.</summary>
    public List<DailyReward> rewards = new();

    /// <summary>Raised once, before the first frame, with an error flag and message.</summary>
    public event Action<bool, string>? Initialised;

    /// <summary>Raised by a claim with the day claimed (from 1).</summary>
    public event Action<int>? PrizeClaimed;

    /// <summary>The day (from 1) that can be claimed, 0 when none, as of the last <see cref="CheckRewards"/>.</summary>
    public int AvailableReward { get; private set; }

    public bool IsInitialised { get; private set; }

    /// <summary>Name of the history file of the calendar with <paramref name="id"/>.</summary>
    public static string FileNameFor(int id) => FILE_PREFIX + id.ToString(CultureInfo.InvariantCulture) + ".json";

    /// <summary>The live calendar with <paramref name="id"/>, or null when none exists.</summary>
    public static DailyRewardCalendar? GetInstance(int id)
    {
        if (World.Current is not { } world)
        {
            return null;
        }

        List<DailyRewardCalendar> calendars = world.State.Get<Calendars>().live;
        for (int i = 0; i < calendars.Count; i++)
        {
            DailyRewardCalendar calendar = calendars[i];
            if (calendar.IsAlive && calendar.instanceId == id)
            {
                return calendar;
            }
        }

        return null;
    }

    /// <summary>The reward of <paramref name="day"/> (from 1), or null outside the table.</summary>
    public DailyReward? GetReward(int day) => day >= 1 && day <= rewards.Count ? rewards[day - 1] : null;

    /// <summary>Re-evaluates, from the last claim and today's date, which day can be claimed now.</summary>
    public void CheckRewards() => AvailableReward = ComputeAvailableDay(Today());

    /// <summary>Claims the day available now, if any: records the claim, keeps it on disk, then raises <see cref="PrizeClaimed"/>.</summary>
    public void ClaimPrize()
    {
        CheckRewards();
        int day = AvailableReward;
        if (day < 1)
        {
            return;
        }

        m_lastClaimDate = Today();
        m_lastClaimedDay = day;
        AvailableReward = 0;
        SaveHistory();
        PrizeClaimed?.Invoke(day);
    }

    /// <summary>Forgets every claim: day 1 is available again.</summary>
    public void Reset()
    {
        m_lastClaimDate = null;
        m_lastClaimedDay = 0;
        SaveHistory();
        CheckRewards();
    }

    protected internal override void OnCreate()
    {
        World.State.Get<Calendars>().live.Add(this);
        LoadHistory();
    }

    protected internal override void OnFirstFrame()
    {
        CheckRewards();
        IsInitialised = true;
        Initialised?.Invoke(false, string.Empty);
    }

    protected internal override void OnDestroy() => World.State.Get<Calendars>().live.Remove(this);

    private PlatformServices Services => m_services ??= PlatformServices.For(World);

    private DateOnly Today() => DateOnly.FromDateTime(Services.Clock.Now.DateTime);

    private int ComputeAvailableDay(DateOnly today)
    {
        if (rewards.Count == 0)
        {
            return 0;
        }

        if (m_lastClaimDate is not { } last)
        {
            return 1;
        }

        int daysSince = today.DayNumber - last.DayNumber;
        if (daysSince <= 0)
        {
            return 0;
        }

        if (daysSince == 1 && m_lastClaimedDay < rewards.Count)
        {
            return m_lastClaimedDay + 1;
        }

        return 1;
    }

    private string? HistoryPath() => Services.Folder.GetFilePath(FileNameFor(instanceId));

    private void LoadHistory()
    {
        string? path = HistoryPath();
        if (path is null || Services.Folder.TryReadAllBytes(path, "the daily reward history", out byte[] bytes) != StoredRead.Read)
        {
            return;
        }

        string? problem;
        try
        {
            problem = ParseHistory(new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes));
        }
        catch (System.Text.DecoderFallbackException e)
        {
            problem = "not UTF-8 text: " + e.Message;
        }

        if (problem is null)
        {
            return;
        }

        if (!Services.Folder.CanChangeFiles)
        {
            Services.Log.Error($"The daily reward history '{path}' is unreadable ({problem}); it is left in place, since nothing is saved in this run.");
            return;
        }

        Services.Folder.ReportDamaged(path);
        try
        {
            string kept = AtomicFile.MoveAside(path, Services.Clock.Now);
            Services.Log.Error($"The daily reward history '{path}' is unreadable ({problem}); it was kept as '{kept}' and the calendar starts afresh.");
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            Services.Log.Error($"The daily reward history '{path}' is unreadable ({problem}) and could not be moved aside ({e.Message}); the calendar starts afresh.");
        }
    }

    /// <summary>Reads the history from <paramref name="text"/>; null when it was read, else the problem.</summary>
    private string? ParseHistory(string text)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty(LAST_CLAIMED_DAY_KEY, out JsonElement dayElement)
                || dayElement.ValueKind != JsonValueKind.Number
                || !dayElement.TryGetInt32(out int day)
                || day < 0
                || !root.TryGetProperty(LAST_CLAIM_DATE_KEY, out JsonElement dateElement))
            {
                return "missing or wrong fields";
            }

            DateOnly? date = null;
            if (dateElement.ValueKind == JsonValueKind.String)
            {
                if (!DateOnly.TryParseExact(dateElement.GetString(), DATE_FORMAT, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateOnly parsed))
                {
                    return "bad date";
                }

                date = parsed;
            }
            else if (dateElement.ValueKind != JsonValueKind.Null)
            {
                return "bad date";
            }

            m_lastClaimDate = date;
            m_lastClaimedDay = date is null ? 0 : day;
            return null;
        }
        catch (JsonException e)
        {
            return "not valid JSON: " + e.Message;
        }
    }

    private void SaveHistory()
    {
        string? path = HistoryPath();
        if (path is null || !Services.Folder.EnsureExists())
        {
            return;
        }

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            if (m_lastClaimDate is { } date)
            {
                writer.WriteString(LAST_CLAIM_DATE_KEY, date.ToString(DATE_FORMAT, CultureInfo.InvariantCulture));
            }
            else
            {
                writer.WriteNull(LAST_CLAIM_DATE_KEY);
            }

            writer.WriteNumber(LAST_CLAIMED_DAY_KEY, m_lastClaimedDay);
            writer.WriteEndObject();
        }

        try
        {
            Services.Folder.WriteAllBytes(path, buffer.ToArray());
            Services.Folder.ReportWriteSuccess();
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            Services.Folder.ReportWriteFailure(path, e);
        }
    }

    // The calendars of one world.
    private sealed class Calendars
    {
        public readonly List<DailyRewardCalendar> live = new();
    }
}
