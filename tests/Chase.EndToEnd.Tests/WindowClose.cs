/*
 * Send opens its own Xlib connection, turns two protocol names into atoms, fills one ClientMessage
 * event and posts it to the given window. The connection lives for that one call, and the finally
 * block closes it even if a step throws. The native signatures and the struct layout assume 64-bit
 * Linux.
 */
using System.Runtime.InteropServices;

namespace Chase.EndToEnd.Tests;

/// <summary>
/// Presses a window's close button the way a window manager does: the client message WM_DELETE_WINDOW
/// (the virtual display runs no window manager, so there is no button to click).
/// </summary>
internal static partial class WindowClose
{
    /// <summary>
    /// Mirrors Xlib's XClientMessageEvent with 8-byte longs and pointers, hence the gaps after the
    /// int fields. The size is that of the whole XEvent union, 24 longs of 8 bytes, because
    /// XSendEvent takes an XEvent pointer and may read past the client message fields.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XClientMessageEvent
    {
        [FieldOffset(0)] public int type;
        [FieldOffset(8)] public nuint serial;
        [FieldOffset(16)] public int send_event;
        [FieldOffset(24)] public nint display;
        [FieldOffset(32)] public nint window;
        [FieldOffset(40)] public nint message_type;
        [FieldOffset(48)] public int format;
        [FieldOffset(56)] public nint l0;
        [FieldOffset(64)] public nint l1;
    }

    private const int ClientMessage = 33;

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, ref XClientMessageEvent e);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    public static void Send(string display, long window)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException("cannot open display " + display);
        try
        {
            var e = new XClientMessageEvent
            {
                type = ClientMessage,
                display = d,
                window = (nint)window,
                message_type = XInternAtom(d, "WM_PROTOCOLS", false),
                format = 32,
                l0 = XInternAtom(d, "WM_DELETE_WINDOW", false),
                l1 = 0,
            };
            // With propagate false and an empty mask, the X server delivers the event to the
            // client that created the window, whatever events it selected.
            XSendEvent(d, (nint)window, false, 0, ref e);
            _ = XFlush(d);
        }
        finally { _ = XCloseDisplay(d); }
    }
}
