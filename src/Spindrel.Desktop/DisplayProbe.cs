using System.Runtime.InteropServices;

namespace Spindrel.Desktop;

/// <summary>
/// Checks that a window can be opened before raylib tries: on Linux its window creation crashes the
/// process when there is no X display, so the display is opened (and closed) through libX11 first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>Null when a display is available, else a one-line reason.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "no display: DISPLAY is not set (run under a desktop session, or xvfb-run -a)";
        }

        if (string.IsNullOrEmpty(name))
        {
            return null; // Wayland only: GLFW reports its own failure there.
        }

        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero)
            {
                return $"no display: cannot open X display '{name}'";
            }

            XCloseDisplay(display);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is not installed";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
