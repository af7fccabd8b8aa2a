/*
 * Checks how the local services are configured and how two of them behave. The settings tests hand
 * FromEnvironment a lookup function in place of the real environment, so they neither read nor
 * change process variables, and a recording sink on the log catches the warnings. The voucher test
 * moves time by hand through Step. The catalogue tests load the shipped file and compare it with
 * the game's own product list and phrases, then parse broken texts and check the reason given.
 */
using Spindrel.Engine.Logging;
using Spindrel.Engine.Services.Storage;
using Spindrel.Game.Services;

namespace Spindrel.Tests.Services;

/// <summary>The local services' settings from the environment, the voucher service, and the store catalogue.</summary>
public sealed class LocalServiceSettingsTests
{
    private readonly EngineLog m_log = new();
    private readonly RecordingLogSink m_lines = new();

    /// <summary>
    /// The sink is attached before a test reads any settings, so warnings logged during the reading
    /// are caught.
    /// </summary>
    public LocalServiceSettingsTests() => m_log.AddSink(m_lines);

    /// <summary>
    /// Answers for one variable and gives null for the others, so a test sees the effect of that
    /// variable alone.
    /// </summary>
    private LocalServiceSettings From(string variable, string value)
        => LocalServiceSettings.FromEnvironment(name => name == variable ? value : null, m_log);

    /// <summary>
    /// Matching ignores case and surrounding spaces, while an empty or unknown word falls back to
    /// None.
    /// </summary>
    [Theory]
    [InlineData("cancel", StoreFault.Cancel)]
    [InlineData("DECLINE", StoreFault.Decline)]
    [InlineData(" unavailable ", StoreFault.Unavailable)]
    [InlineData("", StoreFault.None)]
    [InlineData("explode", StoreFault.None)]
    public void The_store_fault_is_read_from_its_variable(string value, StoreFault fault)
        => Assert.Equal(fault, From(LocalServiceSettings.STORE_FAULT_VARIABLE, value).Store.Fault);

    [Theory]
    [InlineData("nofill", AdvertFault.NoFill)]
    [InlineData("slowfill", AdvertFault.SlowFill)]
    [InlineData("unshowable", AdvertFault.Unshowable)]
    [InlineData("showfail", AdvertFault.ShowFailure)]
    public void The_advert_fault_is_read_from_its_variable(string value, AdvertFault fault)
        => Assert.Equal(fault, From(LocalServiceSettings.ADVERT_FAULT_VARIABLE, value).Adverts.Fault);

    /// <summary>
    /// The time limits 0 and 31 are both refused, whereas 1.5 is accepted in the probe test below.
    /// An address that parses but has the ftp scheme is refused too.
    /// </summary>
    [Theory]
    [InlineData(LocalServiceSettings.STORE_FAULT_VARIABLE, "explode")]
    [InlineData(LocalServiceSettings.PROBE_URL_VARIABLE, "ftp://example.com/")]
    [InlineData(LocalServiceSettings.PROBE_TIMEOUT_VARIABLE, "0")]
    [InlineData(LocalServiceSettings.PROBE_TIMEOUT_VARIABLE, "31")]
    [InlineData(LocalServiceSettings.VOUCHER_FAULT_VARIABLE, "sometimes")]
    public void A_value_that_means_nothing_is_logged_and_the_default_kept(string variable, string value)
    {
        LocalServiceSettings settings = From(variable, value);

        // Comparing the whole settings object shows that one bad value disturbs no other setting.
        Assert.Equal(LocalServiceSettings.Default, settings);
        // The warning has to open with the variable and the value as it was given, for example the
        // timeout variable followed by ='31'.
        Assert.Contains(m_lines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"{variable}='{value}'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_probe_takes_its_address_and_time_limit()
    {
        LocalServiceSettings settings = LocalServiceSettings.FromEnvironment(
            name => name switch
            {
                LocalServiceSettings.PROBE_URL_VARIABLE => "http://127.0.0.1:9/up",
                LocalServiceSettings.PROBE_TIMEOUT_VARIABLE => "1.5",
                LocalServiceSettings.PROBE_FAULT_VARIABLE => "timeout",
                _ => null,
            },
            m_log);

        Assert.Equal(new ProbeSettings("http://127.0.0.1:9/up", 1.5, ProbeFault.Timeout), settings.Probe);
    }

    [Theory]
    [InlineData(VoucherFault.None, true)]
    [InlineData(VoucherFault.Fail, false)]
    public void Vouchers_answer_after_a_short_time_or_report_an_error(VoucherFault fault, bool completes)
    {
        var vouchers = new LocalVoucherRewards(new VoucherSettings(fault), new ManualWallClock(DateTimeOffset.UnixEpoch));
        var heard = new List<string>();
        vouchers.SetErrorHandler(e => heard.Add("error: " + e));
        vouchers.Initialize(() => heard.Add("started"));
        vouchers.ReportMoment("CONTEXT_TITLE_SCREEN", () => heard.Add("moment"));

        // The steps add up to 0.2, 0.3 and 0.6 seconds. Nothing may answer at 0.2, and both
        // requests must have answered by 0.6.
        vouchers.Step(0.2f);
        Assert.Empty(heard);
        vouchers.Step(0.1f);
        vouchers.Step(0.3f);

        // The moment was reported after Initialize yet answers first, so its delay is the shorter
        // one. With the fault set, each request reports the same error and neither callback runs.
        Assert.Equal(completes ? new[] { "moment", "started" } : new[] { "error: " + LocalVoucherRewards.UNREACHABLE_MESSAGE, "error: " + LocalVoucherRewards.UNREACHABLE_MESSAGE }, heard);
        Assert.Equal("CONTEXT_TITLE_SCREEN", Assert.Single(vouchers.Moments).Moment);
        // Waiting falls to 0 in both cases, so a failed request does not stay pending.
        Assert.Equal((completes, 0), (vouchers.Initialized, vouchers.Waiting));
    }

    [Fact]
    public void The_shipped_catalogue_sells_the_four_products()
    {
        StoreCatalogue catalogue = StoreCatalogue.Load(StoreCatalogue.DefaultPath);

        // The sequences are compared in order, so reordering the products in the catalogue alone
        // breaks this test as well.
        Assert.Equal(Korvane.Managers.StoreManager.s_Products.Select(p => p.Id), catalogue.Products.Select(p => p.Id));
        Assert.Equal("£0.99", catalogue.PriceText(catalogue.Products[0].Price));
        var phrases = new Spindrel.Engine.Text.PhraseTable();
        phrases.Load(Spindrel.Engine.Text.PhraseTable.DefaultFolder, "en", m_log);
        // Titles are phrase keys, not display text; the key is passed as the message so that a
        // failure names the missing one.
        Assert.All(catalogue.Products, p => Assert.True(phrases.Contains(p.TitleKey), p.TitleKey));
    }

    /// <summary>
    /// Each row has one defect. Products are counted from 1 in the messages, and a price needs a
    /// JSON number above zero with no fraction of a penny: 0, 0.999 and the text "1" are all
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("[]", "is not a JSON object")]
    [InlineData("{\"store\":\"S\",\"currency\":\"gbp\",\"currencySymbol\":\"£\",\"products\":[]}", "has the currency 'gbp', not a three-letter code")]
    [InlineData("{\"store\":\"S\",\"currency\":\"GBP\",\"currencySymbol\":\"£\"}", "has no \"products\" list")]
    [InlineData("{\"store\":\"S\",\"currency\":\"GBP\",\"currencySymbol\":\"£\",\"products\":[{\"id\":\"a\",\"title\":\"T\",\"price\":0}]}", "product 1 ('a') has the price 0")]
    [InlineData("{\"store\":\"S\",\"currency\":\"GBP\",\"currencySymbol\":\"£\",\"products\":[{\"id\":\"a\",\"title\":\"T\",\"price\":0.999}]}", "product 1 ('a') has the price 0.999")]
    [InlineData("{\"store\":\"S\",\"currency\":\"GBP\",\"currencySymbol\":\"£\",\"products\":[{\"id\":\"a\",\"title\":\"T\",\"price\":\"1\"}]}", "product 1 ('a') has no number \"price\"")]
    [InlineData("{\"store\":\"S\",\"currency\":\"GBP\",\"currencySymbol\":\"£\",\"products\":[{\"id\":\"a\",\"title\":\"T\",\"price\":1},{\"id\":\"a\",\"title\":\"T\",\"price\":1}]}", "lists 'a' twice")]
    [InlineData("{\"store\":\"S\",\"currency\":\"GBP\",\"currencySymbol\":\"£\",\"products\":[{\"id\":\"a\",\"price\":1}]}", "has no text \"title\"")]
    [InlineData("{", "is not JSON")]
    public void A_catalogue_that_cannot_be_used_says_why_on_one_line(string text, string reason)
    {
        var fault = Assert.Throws<StoreCatalogueException>(() => StoreCatalogue.Parse(text, "c.json"));
        Assert.StartsWith("The store catalogue 'c.json' " + reason, fault.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', fault.Message);
    }
}
