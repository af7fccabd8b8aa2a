/*
 * Checks how a player's record remembers the purchases already granted to it, from two sides. Some
 * tests drive a PlayerDataManager started in a folderless PlayerDataWorld, remember ids and then
 * ask for them or read the stored text. The others parse record text straight into a DataStore
 * with DataStoreJson.TryOverwrite, using lists that are too long, null or of the wrong kind.
 */
using Korvane.Data;
using Spindrel.Tests.Data;

namespace Spindrel.Tests.Store;

/// <summary>The player's record of granted purchases: its bound, its text, and records saved before it existed.</summary>
public sealed class GrantedPurchasesTests : IDisposable
{
    private const int N = PlayerDataManager.GRANTED_PURCHASES_KEPT;

    private readonly PlayerDataWorld m_run = new(folder: null);

    public void Dispose() => m_run.Dispose();

    /// <summary>
    /// Each value takes the place of the whole list: an array holding a number, one holding a null
    /// among its ids, a bare string and an object. A bare null is absent because it reads as an
    /// empty list.
    /// </summary>
    public static TheoryData<string> UnreadableLists => new()
    {
        "[1]",
        "[\"t1\",null]",
        "\"t1\"",
        "{}",
    };

    [Fact]
    public void A_record_saved_before_granted_purchases_were_kept_loads_whole_and_knows_none()
    {
        PlayerDataManager player = StartWith("{\"coins\":42,\"highestLevel\":3,\"adsRemoved\":false}");

        Assert.Equal((42, 3), (player.coins, player.highestLevel));
        Assert.False(player.HasGrantedPurchase("t1"));
    }

    [Fact]
    public void Granted_purchases_are_saved_in_order_and_read_back()
    {
        PlayerDataManager player = m_run.Start(PlayerDataWorld.Balls(1));
        player.RememberGrantedPurchase("t1");
        player.RememberGrantedPurchase("t2");
        // The repeat of t1 neither adds a second entry nor moves the first one behind t2.
        player.RememberGrantedPurchase("t1");
        player.SaveData();
        string text = m_run.StoredText();
        Assert.EndsWith(",\"grantedPurchases\":[\"t1\",\"t2\"]}", text, StringComparison.Ordinal);

        var record = new DataStore();
        Assert.True(DataStoreJson.TryOverwrite(record, text, out string problem), problem);
        Assert.Equal(new[] { "t1", "t2" }, record.grantedPurchases);
    }

    [Fact]
    public void Past_the_bound_the_oldest_granted_purchases_are_forgotten()
    {
        PlayerDataManager player = m_run.Start(PlayerDataWorld.Balls(1));
        // N + 5 ids push out the five oldest, t0 to t4, so t4 and t5 are the two sides of the cut.
        for (int n = 0; n < N + 5; n++)
        {
            player.RememberGrantedPurchase("t" + n);
        }

        Assert.Equal((false, true, true), (player.HasGrantedPurchase("t4"), player.HasGrantedPurchase("t5"), player.HasGrantedPurchase("t" + (N + 4))));
    }

    [Fact]
    public void A_stored_list_longer_than_the_bound_keeps_its_newest()
    {
        var record = new DataStore();
        string ids = string.Join(",", Enumerable.Range(0, N + 5).Select(n => $"\"t{n}\""));

        Assert.True(DataStoreJson.TryOverwrite(record, $"{{\"grantedPurchases\":[{ids}]}}", out _));

        Assert.Equal(Enumerable.Range(5, N).Select(n => "t" + n), record.grantedPurchases);
    }

    [Theory]
    [MemberData(nameof(UnreadableLists))]
    public void A_list_of_the_wrong_kind_makes_the_record_unreadable(string list)
    {
        var record = new DataStore { coins = 7 };

        // The text gives coins as 42 ahead of the bad list; a 7 left afterwards shows that a
        // refused text does not reach the record's coins.
        Assert.False(DataStoreJson.TryOverwrite(record, $"{{\"coins\":42,\"grantedPurchases\":{list}}}", out _));
        Assert.Equal(7, record.coins);
    }

    [Fact]
    public void A_null_list_reads_as_none_granted()
    {
        var record = new DataStore();
        // An id is put in first, so that the empty list proves null clears what was there.
        record.grantedPurchases.Add("t0");

        Assert.True(DataStoreJson.TryOverwrite(record, "{\"grantedPurchases\":null}", out _));
        Assert.Empty(record.grantedPurchases);
    }

    private PlayerDataManager StartWith(string savedText)
    {
        m_run.Services.SecureStore.Set(JsonSaverCloud.s_SaveName, savedText);
        return m_run.Start(PlayerDataWorld.Balls(1));
    }
}
