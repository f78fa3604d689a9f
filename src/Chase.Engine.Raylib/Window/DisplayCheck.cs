using System.Runtime.InteropServices;

namespace Chase.Engine.Raylib;

/// <summary>
/// Whether an X display can be opened. Raylib's start-up does not stop when it cannot open one and crashes
/// the process a little later, so the window asks first.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "there is no display (DISPLAY is not set)" : null;
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return $"the display {display} cannot be opened";
            _ = XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X library (libX11) is not installed: " + e.Message;
        }
    }
}
