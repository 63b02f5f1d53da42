// What a window manager would do to our window, for a display that has none (Xvfb): the close
// button (WM_DELETE_WINDOW), minimising and restoring (the WM_STATE property the window watches),
// and taking the keyboard focus away. Linux x64/arm64 layouts (64-bit C long).
using System.Runtime.InteropServices;

namespace Skyhop.EndToEnd;

public sealed class X11 : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;
    private const int PropModeReplace = 0;
    private const long NormalState = 1;
    private const long IconicState = 3;

    private IntPtr _display;

    public X11(string? display)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open X display {display ?? "(inherited)"}");
    }

    /// <summary>The window manager's close button.</summary>
    public void Close(ulong window)
    {
        var e = new ClientMessageEvent
        {
            Type = ClientMessage,
            Display = _display,
            Window = window,
            MessageType = XInternAtom(_display, "WM_PROTOCOLS", 0),
            Format = 32,
            Data0 = (long)XInternAtom(_display, "WM_DELETE_WINDOW", 0),
        };
        XSendEvent(_display, window, 0, 0, ref e);
        XFlush(_display);
    }

    /// <summary>Marks the window iconic (minimised) or normal, as a window manager does.</summary>
    public void SetMinimized(ulong window, bool minimized)
    {
        var wmState = XInternAtom(_display, "WM_STATE", 0);
        var data = new[] { minimized ? IconicState : NormalState, 0L };
        XChangeProperty(_display, window, wmState, wmState, 32, PropModeReplace, data, data.Length);
        XFlush(_display);
    }

    /// <summary>Gives the keyboard focus to no window.</summary>
    public void RemoveFocus()
    {
        XSetInputFocus(_display, 0, 0, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct ClientMessageEvent
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(8)] public ulong Serial;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public ulong Window;
        [FieldOffset(40)] public ulong MessageType;
        [FieldOffset(48)] public int Format;
        [FieldOffset(56)] public long Data0;
        [FieldOffset(64)] public long Data1;
    }

    [DllImport(Lib)] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport(Lib)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Lib)] private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, ref ClientMessageEvent e);
    [DllImport(Lib)] private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);
    [DllImport(Lib)] private static extern int XSetInputFocus(IntPtr display, ulong focus, int revertTo, ulong time);
    [DllImport(Lib)] private static extern int XFlush(IntPtr display);
}
