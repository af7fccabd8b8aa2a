using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;

namespace Spindrel.Game.Services;

/// <summary>Where a paid purchase stands: paid and not yet granted, or granted.</summary>
public enum LedgerState
{
    Paid,
    Completed,
}

/// <summary>One paid purchase: its transaction, product, the receipt the game reads, its state and when it was paid.</summary>
public sealed class LedgerEntry
{
    public LedgerEntry(string transactionId, string productId, string receipt, LedgerState state, DateTimeOffset paid)
    {
        TransactionId = transactionId;
        ProductId = productId;
        Receipt = receipt;
        State = state;
        Paid = paid;
    }

    public string TransactionId { get; }

    public string ProductId { get; }

    public string Receipt { get; }

    public LedgerState State { get; internal set; }

    public DateTimeOffset Paid { get; }
}

/// <summary>
/// The local store's record of every paid purchase, "store-ledger.json" in the data folder. A purchase is
/// written here (atomically, through the data folder) as paid before it is granted, and marked completed
/// once the game has granted it; a paid entry found at start was interrupted and is handed to the game
/// again, which knows from the player's record whether it had granted it already. At most
/// <see cref="MAX_COMPLETED_CONSUMABLES"/> completed coin packs are kept (the oldest go); owned products
/// and unfinished purchases are always kept. A damaged ledger is kept aside and the whole entries before
/// the damage (all of them when only its end was lost) go on in a fresh one.
/// </summary>
public sealed class PurchaseLedger
{
    public const string FILE_NAME = "store-ledger.json";
    public const int VERSION = 1;

    /// <summary>
    /// Completed coin packs kept. No more than the player's record remembers granted purchases, so every
    /// purchase this ledger holds and could hand out again is one the record can recognise.
    /// </summary>
    public const int MAX_COMPLETED_CONSUMABLES = Korvane.Data.PlayerDataManager.GRANTED_PURCHASES_KEPT;

    private readonly List<LedgerEntry> m_entries;
    private readonly DataFolder m_folder;
    private readonly EngineLog m_log;
    private readonly Func<string, bool> m_isConsumable;

    private PurchaseLedger(DataFolder folder, EngineLog log, List<LedgerEntry> entries, Func<string, bool> isConsumable)
    {
        m_folder = folder;
        m_log = log;
        m_entries = entries;
        m_isConsumable = isConsumable;
    }

    public IReadOnlyList<LedgerEntry> Entries => m_entries;

    /// <summary>
    /// The ledger of <paramref name="folder"/>, or null when purchases cannot be kept there: no data folder,
    /// saving off for the run, or a ledger that exists but cannot be read now (a purchase made then could be lost).
    /// A damaged ledger is moved aside, reported, and a fresh one started with what could be read of it
    /// (<see cref="Salvage"/>), written at once so the kept entries do not hang on the copy aside.
    /// </summary>
    public static PurchaseLedger? Open(DataFolder folder, EngineLog log, IWallClock clock, Func<string, bool> isConsumable)
    {
        if (!folder.CanChangeFiles)
        {
            log.Warning("The store cannot keep purchases: there is no data folder this run can write to.");
            return null;
        }

        string path = folder.GetFilePath(FILE_NAME)!;
        switch (folder.TryReadAllBytes(path, "the store ledger", out byte[] bytes))
        {
            case StoredRead.Absent:
                return new PurchaseLedger(folder, log, new List<LedgerEntry>(), isConsumable);
            case StoredRead.Unreadable:
                return null;
        }

        List<LedgerEntry>? entries = Parse(bytes);
        if (entries is not null)
        {
            return new PurchaseLedger(folder, log, entries, isConsumable);
        }

        entries = Salvage(bytes);
        try
        {
            string aside = AtomicFile.MoveAside(path, clock.Now);
            log.Error($"The store ledger '{path}' is damaged; it was kept as '{aside}' and a fresh one started with the {entries.Count} whole entries read from it.");
            folder.ReportDamaged(path);
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            folder.ReportUnreadable(path, "the damaged store ledger", e);
            return null;
        }

        var ledger = new PurchaseLedger(folder, log, entries, isConsumable);
        if (entries.Count > 0)
        {
            ledger.TryWrite();
        }

        return ledger;
    }

    public LedgerEntry? Find(string transactionId) => m_entries.Find(e => e.TransactionId == transactionId);

    /// <summary>Writes <paramref name="entry"/> as paid; false (and the entry not kept) when it did not reach the disk.</summary>
    public bool TryRecordPaid(LedgerEntry entry)
    {
        m_entries.Add(entry);
        if (TryWrite())
        {
            return true;
        }

        m_entries.Remove(entry);
        return false;
    }

    /// <summary>
    /// Marks <paramref name="entry"/> granted. When the write fails it is still granted for this run (never
    /// twice in one run) and the next successful write records it.
    /// </summary>
    public bool MarkCompleted(LedgerEntry entry)
    {
        entry.State = LedgerState.Completed;
        Prune();
        return TryWrite();
    }

    private void Prune()
    {
        int completed = 0;
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            LedgerEntry entry = m_entries[i];
            if (entry.State == LedgerState.Completed && m_isConsumable(entry.ProductId) && ++completed > MAX_COMPLETED_CONSUMABLES)
            {
                m_entries.RemoveAt(i);
            }
        }
    }

    private bool TryWrite()
    {
        string path = m_folder.GetFilePath(FILE_NAME)!;
        if (!m_folder.EnsureExists())
        {
            return false;
        }

        try
        {
            m_folder.WriteAllBytes(path, ToJson(m_entries));
            m_folder.ReportWriteSuccess();
            return true;
        }
        catch (Exception e) when (DataFolder.IsStorageFailure(e))
        {
            m_folder.ReportWriteFailure(path, e);
            m_log.Error($"The store ledger could not be written: {e.Message}");
            return false;
        }
    }

    internal static byte[] ToJson(IReadOnlyList<LedgerEntry> entries)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", VERSION);
            writer.WriteStartArray("entries");
            foreach (LedgerEntry entry in entries)
            {
                writer.WriteStartObject();
                writer.WriteString("transaction", entry.TransactionId);
                writer.WriteString("product", entry.ProductId);
                writer.WriteString("state", entry.State == LedgerState.Paid ? "paid" : "completed");
                writer.WriteString("paid", entry.Paid.ToString("O", CultureInfo.InvariantCulture));
                writer.WriteString("receipt", entry.Receipt);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }

    // Null when the bytes are not a ledger: not JSON, another version, or an entry missing a field.
    internal static List<LedgerEntry>? Parse(byte[] bytes)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(bytes);
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("version", out JsonElement version) || version.ValueKind != JsonValueKind.Number || version.GetInt32() != VERSION
                || !root.TryGetProperty("entries", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                return null;
            }

            var entries = new List<LedgerEntry>();
            foreach (JsonElement item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object
                    || !TryMakeEntry(Text(item, "transaction"), Text(item, "product"), Text(item, "receipt"), Text(item, "paid"), Text(item, "state"), out LedgerEntry? entry))
                {
                    return null;
                }

                entries.Add(entry);
            }

            return entries;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// The whole entries of a damaged ledger up to the first thing that does not read: a ledger cut short
    /// (its end lost) keeps every entry written whole before the cut. Only a ledger laid out as this one
    /// writes it (the version first, then the entries) gives anything; any other text gives none.
    /// </summary>
    internal static List<LedgerEntry> Salvage(byte[] bytes)
    {
        var entries = new List<LedgerEntry>();
        try
        {
            // Not the final block: text that stops early ends the reading instead of failing it.
            var reader = new Utf8JsonReader(bytes, isFinalBlock: false, state: default);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return entries;
            }

            bool versionRead = false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                if (!reader.Read())
                {
                    return entries;
                }

                if (name == "version")
                {
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int version) || version != VERSION)
                    {
                        return entries;
                    }

                    versionRead = true;
                }
                else if (name == "entries")
                {
                    if (!versionRead || reader.TokenType != JsonTokenType.StartArray)
                    {
                        return entries;
                    }

                    while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                    {
                        if (!TryReadEntry(ref reader, out LedgerEntry? entry))
                        {
                            return entries;
                        }

                        entries.Add(entry);
                    }

                    return entries;
                }
                else if (!reader.TrySkip())
                {
                    return entries;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
        }

        return entries;
    }

    // One entry object, the reader on its start; false when it is cut short or does not make an entry.
    private static bool TryReadEntry(ref Utf8JsonReader reader, [NotNullWhen(true)] out LedgerEntry? entry)
    {
        entry = null;
        string? transaction = null, product = null, receipt = null, paid = null, state = null;
        while (true)
        {
            if (!reader.Read())
            {
                return false;
            }

            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return TryMakeEntry(transaction, product, receipt, paid, state, out entry);
            }

            string name = reader.GetString()!;
            if (!reader.Read())
            {
                return false;
            }

            if (reader.TokenType != JsonTokenType.String)
            {
                if (!reader.TrySkip())
                {
                    return false;
                }

                continue;
            }

            string value = reader.GetString()!;
            switch (name)
            {
                case "transaction": transaction = value; break;
                case "product": product = value; break;
                case "receipt": receipt = value; break;
                case "paid": paid = value; break;
                case "state": state = value; break;
            }
        }
    }

    private static bool TryMakeEntry(string? transaction, string? product, string? receipt, string? paidText, string? stateText, [NotNullWhen(true)] out LedgerEntry? entry)
    {
        entry = null;
        LedgerState state;
        switch (stateText)
        {
            case "paid":
                state = LedgerState.Paid;
                break;
            case "completed":
                state = LedgerState.Completed;
                break;
            default:
                return false;
        }

        if (transaction is not { Length: > 0 } || product is not { Length: > 0 } || receipt is null || paidText is null
            || !DateTimeOffset.TryParse(paidText, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTimeOffset paid))
        {
            return false;
        }

        entry = new LedgerEntry(transaction, product, receipt, state, paid);
        return true;
    }

    private static string? Text(JsonElement element, string name)
        => element.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
