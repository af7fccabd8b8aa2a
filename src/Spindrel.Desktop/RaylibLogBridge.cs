using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spindrel.Engine.Logging;

namespace Spindrel.Desktop;

/// <summary>
/// Routes raylib's log lines into the engine's log (errors; warnings and information only when verbose), and
/// watches the window being opened: raylib goes on after a failed window creation and crashes in its
/// OpenGL setup, so a failure it reports then ends the program at once with one line and
/// <see cref="DesktopHost.NO_DISPLAY"/>. raylib's callback carries no context, so what it needs is
/// kept here; a process opens one window.
/// </summary>
internal static unsafe class RaylibLogBridge
{
    private const string GLFW_ERROR = "GLFW: Error: ";

    // GLFW reports these for features a platform lacks (window position on some); they do not stop a window.
    private const int GLFW_FEATURE_UNAVAILABLE = 0x0001000C;
    private const int GLFW_FEATURE_UNIMPLEMENTED = 0x0001000D;

    private static EngineLog? s_log;
    private static bool s_verbose;
    private static bool s_opening;
    private static bool s_deviceUp;

    public static void Attach(EngineLog log, bool verbose)
    {
        s_log = log;
        s_verbose = verbose;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Marks the start of the window's creation, where a reported failure is fatal.</summary>
    public static void BeginOpening()
    {
        s_opening = true;
        s_deviceUp = false;
    }

    public static void EndOpening() => s_opening = false;

    /// <summary>
    /// The reason a window cannot be opened, when <paramref name="message"/> (a raylib line logged while
    /// it opens) reports one; <paramref name="deviceUp"/> turns true once raylib has its window and context.
    /// </summary>
    private static string? OpeningFailure(string message, ref bool deviceUp)
    {
        if (message.StartsWith("DISPLAY: Device initialized successfully", StringComparison.Ordinal))
        {
            deviceUp = true;
            return null;
        }

        if (message.StartsWith(GLFW_ERROR, StringComparison.Ordinal))
        {
            // "GLFW: Error: 65550 Description: X11: Failed to open display :99"
            string rest = message[GLFW_ERROR.Length..];
            int space = rest.IndexOf(' ');
            int description = rest.IndexOf("Description: ", StringComparison.Ordinal);
            bool known = int.TryParse(space < 0 ? rest : rest[..space], NumberStyles.None, CultureInfo.InvariantCulture, out int code);
            if (deviceUp || (known && code is GLFW_FEATURE_UNAVAILABLE or GLFW_FEATURE_UNIMPLEMENTED))
            {
                return null;
            }

            return description < 0 ? rest : rest[(description + "Description: ".Length)..];
        }

        return message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
            || message.StartsWith("GLAD: Cannot load OpenGL extensions", StringComparison.Ordinal)
            ? message
            : null;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var kind = (TraceLogLevel)level;
        bool shown = s_log is not null && (kind >= TraceLogLevel.Error || s_verbose);
        if (!shown && !s_opening)
        {
            return;
        }

        string line = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        if (s_opening && OpeningFailure(line, ref s_deviceUp) is string reason)
        {
            if (s_verbose)
            {
                s_log?.Write(LogLevel.Warning, "raylib: " + line);
            }

            // Nothing may call back into raylib after this: it is half set up and would crash.
            Console.Error.WriteLine($"spindrel: no display: the window could not be opened ({reason})");
            Environment.Exit(DesktopHost.NO_DISPLAY);
        }

        if (!shown)
        {
            return;
        }

        string message = "raylib: " + line;

        // Tall glyphs (accented capitals, Cyrillic) overflow the nominal size by design; not worth a warning.
        if (kind == TraceLogLevel.Warning && message.Contains("size is bigger than expected font size", StringComparison.Ordinal))
        {
            kind = TraceLogLevel.Info;
        }

        s_log!.Write(kind >= TraceLogLevel.Error ? LogLevel.Error : kind == TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info, message);
    }
}
