using System.Globalization;
using Spindrel.Engine.Logging;

namespace Spindrel.Game.Services;

/// <summary>How the local store fails on purpose.</summary>
public enum StoreFault
{
    None,

    /// <summary>The player backs out of every payment.</summary>
    Cancel,

    /// <summary>Every payment is declined.</summary>
    Decline,

    /// <summary>The store cannot be reached at start-up.</summary>
    Unavailable,
}

/// <summary>How the house advert service fails on purpose.</summary>
public enum AdvertFault
{
    None,

    /// <summary>No placement ever fills.</summary>
    NoFill,

    /// <summary>Placements fill only after <see cref="AdvertSettings.SlowFillSeconds"/>, beyond the game's wait.</summary>
    SlowFill,

    /// <summary>Placements fill, but their content cannot be shown.</summary>
    Unshowable,

    /// <summary>An advert fails part way through showing.</summary>
    ShowFailure,
}

/// <summary>How the network probe fails on purpose.</summary>
public enum ProbeFault
{
    None,

    /// <summary>Every probe finds no network.</summary>
    Offline,

    /// <summary>Every probe waits out its time limit.</summary>
    Timeout,
}

/// <summary>How the analytics sink fails on purpose.</summary>
public enum AnalyticsFault
{
    None,

    /// <summary>The event file cannot be written: events stay in memory only.</summary>
    Unwritable,
}

/// <summary>How the voucher service fails on purpose.</summary>
public enum VoucherFault
{
    None,

    /// <summary>Start-up and every moment report an error and never complete.</summary>
    Fail,
}

/// <summary>
/// The local store: fault, how long start-up, a payment and a restore take, how long a confirmation waits
/// for the player's answer before the purchase counts as cancelled, and the catalogue file.
/// </summary>
public sealed record StoreSettings(
    StoreFault Fault = StoreFault.None,
    double StartupSeconds = 0.5,
    double PaymentSeconds = 1.5,
    double RestoreSeconds = 1.0,
    double ConfirmationSeconds = 120.0,
    string? CataloguePath = null);

/// <summary>The house adverts: fault, fill time, advert length, when an unrewarded one may be closed, when a failing one fails.</summary>
public sealed record AdvertSettings(
    AdvertFault Fault = AdvertFault.None,
    float FillSeconds = 1.5f,
    float SlowFillSeconds = 10f,
    float AdvertSeconds = 5f,
    float UnrewardedCloseAfterSeconds = 3f,
    float FailAfterSeconds = 2f);

/// <summary>The network probe: the address asked, its time limit and fault.</summary>
public sealed record ProbeSettings(string Address = ProbeSettings.DEFAULT_ADDRESS, double TimeoutSeconds = 3.0, ProbeFault Fault = ProbeFault.None)
{
    public const string DEFAULT_ADDRESS = "https://example.com/";
}

/// <summary>The voucher service: fault and how long start-up and a moment take.</summary>
public sealed record VoucherSettings(VoucherFault Fault = VoucherFault.None, float StartupSeconds = 0.5f, float MomentSeconds = 0.25f);

/// <summary>
/// The settings of the local services, from the environment (a command-line option can set the same):
/// SPINDREL_STORE_FAULT=cancel|decline|unavailable, SPINDREL_ADVERT_FAULT=nofill|slowfill|unshowable|showfail,
/// SPINDREL_PROBE_FAULT=offline|timeout, SPINDREL_PROBE_URL=address, SPINDREL_PROBE_TIMEOUT=seconds,
/// SPINDREL_ANALYTICS_FAULT=unwritable, SPINDREL_VOUCHER_FAULT=fail. A value that is not one of these
/// is logged and the service runs without a fault.
/// </summary>
public sealed record LocalServiceSettings(StoreSettings Store, AdvertSettings Adverts, ProbeSettings Probe, AnalyticsFault Analytics, VoucherSettings Vouchers)
{
    public const string STORE_FAULT_VARIABLE = "SPINDREL_STORE_FAULT";
    public const string ADVERT_FAULT_VARIABLE = "SPINDREL_ADVERT_FAULT";
    public const string PROBE_FAULT_VARIABLE = "SPINDREL_PROBE_FAULT";
    public const string PROBE_URL_VARIABLE = "SPINDREL_PROBE_URL";
    public const string PROBE_TIMEOUT_VARIABLE = "SPINDREL_PROBE_TIMEOUT";
    public const string ANALYTICS_FAULT_VARIABLE = "SPINDREL_ANALYTICS_FAULT";
    public const string VOUCHER_FAULT_VARIABLE = "SPINDREL_VOUCHER_FAULT";

    /// <summary>Longest probe time limit accepted, in seconds: the probe must stay short.</summary>
    public const double MAX_PROBE_TIMEOUT_SECONDS = 30;

    public static LocalServiceSettings Default { get; } = new(new StoreSettings(), new AdvertSettings(), new ProbeSettings(), AnalyticsFault.None, new VoucherSettings());

    public static LocalServiceSettings FromEnvironment(Func<string, string?> environment, EngineLog log)
    {
        StoreFault store = Choice(environment, STORE_FAULT_VARIABLE, log, StoreFault.None, ("cancel", StoreFault.Cancel), ("decline", StoreFault.Decline), ("unavailable", StoreFault.Unavailable));
        AdvertFault adverts = Choice(environment, ADVERT_FAULT_VARIABLE, log, AdvertFault.None, ("nofill", AdvertFault.NoFill), ("slowfill", AdvertFault.SlowFill), ("unshowable", AdvertFault.Unshowable), ("showfail", AdvertFault.ShowFailure));
        ProbeFault probe = Choice(environment, PROBE_FAULT_VARIABLE, log, ProbeFault.None, ("offline", ProbeFault.Offline), ("timeout", ProbeFault.Timeout));
        AnalyticsFault analytics = Choice(environment, ANALYTICS_FAULT_VARIABLE, log, AnalyticsFault.None, ("unwritable", AnalyticsFault.Unwritable));
        VoucherFault vouchers = Choice(environment, VOUCHER_FAULT_VARIABLE, log, VoucherFault.None, ("fail", VoucherFault.Fail));

        var probeSettings = new ProbeSettings(Fault: probe);
        string? address = environment(PROBE_URL_VARIABLE);
        if (!string.IsNullOrWhiteSpace(address))
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            {
                probeSettings = probeSettings with { Address = uri.AbsoluteUri };
            }
            else
            {
                log.Warning($"{PROBE_URL_VARIABLE}='{address}' is not an http or https address; the probe asks {probeSettings.Address}.");
            }
        }

        string? timeout = environment(PROBE_TIMEOUT_VARIABLE);
        if (!string.IsNullOrWhiteSpace(timeout))
        {
            if (double.TryParse(timeout, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0 && seconds <= MAX_PROBE_TIMEOUT_SECONDS)
            {
                probeSettings = probeSettings with { TimeoutSeconds = seconds };
            }
            else
            {
                log.Warning($"{PROBE_TIMEOUT_VARIABLE}='{timeout}' is not a number of seconds above 0 and at most {MAX_PROBE_TIMEOUT_SECONDS.ToString(CultureInfo.InvariantCulture)}; the probe waits {probeSettings.TimeoutSeconds.ToString(CultureInfo.InvariantCulture)} s.");
            }
        }

        return new LocalServiceSettings(new StoreSettings(store), new AdvertSettings(adverts), probeSettings, analytics, new VoucherSettings(vouchers));
    }

    private static T Choice<T>(Func<string, string?> environment, string variable, EngineLog log, T none, params (string Word, T Value)[] choices)
    {
        string? value = environment(variable);
        if (string.IsNullOrWhiteSpace(value))
        {
            return none;
        }

        foreach ((string word, T choice) in choices)
        {
            if (string.Equals(value.Trim(), word, StringComparison.OrdinalIgnoreCase))
            {
                return choice;
            }
        }

        log.Warning($"{variable}='{value}' is not one of {string.Join(", ", choices.Select(c => c.Word))}; it is ignored.");
        return none;
    }
}
