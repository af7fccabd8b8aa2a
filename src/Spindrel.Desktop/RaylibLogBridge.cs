using System.Runtime.InteropServices;
using Raylib_cs;
using Spindrel.Engine.Logging;

namespace Spindrel.Desktop;

/// <summary>Routes raylib's log lines into the engine's log (warnings and errors; info only when verbose).</summary>
internal static unsafe class RaylibLogBridge
{
    private static EngineLog? s_log;
    private static bool s_verbose;

    public static void Attach(EngineLog log, bool verbose)
    {
        s_log = log;
        s_verbose = verbose;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var kind = (TraceLogLevel)level;
        if (s_log is null || (kind < TraceLogLevel.Warning && !s_verbose))
        {
            return;
        }

        string message = "raylib: " + Logging.GetLogMessage((IntPtr)text, (IntPtr)args);

        // Tall glyphs (accented capitals, Cyrillic) overflow the nominal size by design; not worth a warning.
        if (kind == TraceLogLevel.Warning && message.Contains("size is bigger than expected font size", StringComparison.Ordinal))
        {
            if (!s_verbose)
            {
                return;
            }

            kind = TraceLogLevel.Info;
        }

        s_log.Write(kind >= TraceLogLevel.Error ? LogLevel.Error : kind == TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info, message);
    }
}
