using System.Runtime.InteropServices;

namespace Spindrel.Desktop;

/// <summary>
/// Checks that a display can be reached before raylib tries to open a window on it, and holds that
/// connection open until the window is up. raylib does not survive a failed window creation (it goes
/// on into OpenGL setup without a context and crashes), so it must only be asked on a display that
/// answers. Holding the connection matters: an X server resets itself when its last client leaves and
/// refuses connections for that moment, so a probe that closed at once could make the window's own
/// connection fail on a fresh virtual display now and then.
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private IntPtr m_display;

    private DisplayProbe(string? problem, IntPtr display)
    {
        Problem = problem;
        m_display = display;
    }

    /// <summary>Null when a display is available, else a one-line reason.</summary>
    public string? Problem { get; }

    /// <summary>Probes the display; dispose once the window is open (or has failed to open).</summary>
    public static DisplayProbe Open()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new DisplayProbe(null, IntPtr.Zero);
        }

        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return new DisplayProbe("no display: DISPLAY is not set (run under a desktop session, or xvfb-run -a)", IntPtr.Zero);
        }

        if (string.IsNullOrEmpty(name))
        {
            return new DisplayProbe(null, IntPtr.Zero); // Wayland only: a failure shows when the window opens.
        }

        try
        {
            IntPtr display = XOpenDisplay(name);
            return display == IntPtr.Zero
                ? new DisplayProbe($"no display: cannot open X display '{name}'", IntPtr.Zero)
                : new DisplayProbe(null, display);
        }
        catch (DllNotFoundException)
        {
            return new DisplayProbe("no display: libX11 is not installed", IntPtr.Zero);
        }
    }

    public void Dispose()
    {
        if (m_display != IntPtr.Zero)
        {
            XCloseDisplay(m_display);
            m_display = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
