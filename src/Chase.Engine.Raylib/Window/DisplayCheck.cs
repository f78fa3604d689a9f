using System.Runtime.InteropServices;

namespace Chase.Engine.Raylib;

/// <summary>
/// Whether an X display can be opened and can give the window its OpenGL context. Raylib does not stop when
/// it cannot open a display or when the window library cannot make a window on it (no GLX, too old a GLX): it
/// carries on with no window and crashes the process, so the window asks first. The asking connection is held
/// open until the window is: an X server without other clients resets when its last client leaves, and a
/// connection made during that reset fails.
/// </summary>
internal static unsafe partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial nint XOpenDisplay(string? name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XDefaultScreen(nint display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    // The window library loads the first of these that exists.
    private static readonly string[] GlxLibraries = ["libGLX.so.0", "libGL.so.1"];

    /// <summary>Null when a window can be opened, else why not; <paramref name="held"/> keeps the display's
    /// connection until disposed (dispose it once the window is open).</summary>
    public static string? Problem(out IDisposable? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "there is no display (DISPLAY is not set)" : null;
        try
        {
            nint d = XOpenDisplay(display);
            if (d == 0) return $"the display {display} cannot be opened";
            var connection = new Connection(d);
            string? problem = GlxProblem(d, display);
            if (problem != null) connection.Dispose();
            else held = connection;
            return problem;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X library (libX11) is not installed: " + e.Message;
        }
    }

    private sealed class Connection(nint display) : IDisposable
    {
        private nint _display = display;

        public void Dispose()
        {
            if (_display != 0) _ = XCloseDisplay(_display);
            _display = 0;
        }
    }

    /// <summary>What the window library needs of GLX for a core-profile context: the extension, version 1.3, and
    /// context creation with a profile.</summary>
    private static string? GlxProblem(nint d, string display)
    {
        if (XQueryExtension(d, "GLX", out _, out _, out _) == 0) return $"the display {display} has no OpenGL support (no GLX extension)";
        nint lib = 0;
        foreach (var name in GlxLibraries) if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == 0) return "the OpenGL library (libGLX or libGL) is not installed";
        // Kept loaded: GLX hooks the display's closing, and the window library loads it again anyway.
        if (!NativeLibrary.TryGetExport(lib, "glXQueryVersion", out var queryVersion)
            || !NativeLibrary.TryGetExport(lib, "glXQueryExtensionsString", out var queryExtensions))
            return "the OpenGL library lacks GLX";
        int major, minor;
        if (((delegate* unmanaged<nint, int*, int*, int>)queryVersion)(d, &major, &minor) == 0 || major < 1 || (major == 1 && minor < 3))
            return $"the display {display} offers too old an OpenGL (GLX 1.3 is needed)";
        var list = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)queryExtensions)(d, XDefaultScreen(d))) ?? "";
        var extensions = list.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!extensions.Contains("GLX_ARB_create_context") || !extensions.Contains("GLX_ARB_create_context_profile"))
            return $"the display {display} cannot make an OpenGL 3.3 context";
        return null;
    }
}
