using static Furrow.Desktop.Input.X11Native;

namespace Furrow.Desktop.Input;

/// <summary>
/// Counts left-button presses on a connection of its own to the X server. The window polls the button's
/// state once a frame, so a press and release that both land before one poll never show; this sees each
/// one. It listens for the raw button events on the root window (any client may, unlike button presses
/// on a window), so it counts presses anywhere on the screen: the caller keeps only those made while its
/// window has the focus and the pointer. Off (never opened) without X11 or XInput 2.
/// </summary>
internal sealed unsafe class X11ClickWatch : IDisposable
{
    private const int LeftButton = 1;
    private nint _display;
    private readonly int _opcode;
    // Device button number - 1 → the button it acts as (the player's mapping, e.g. left-handed).
    private readonly byte[] _map = new byte[32];
    private int _mapped;

    private X11ClickWatch(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        ReadMapping();
    }

    /// <summary>
    /// The watch on X display <paramref name="name"/> (as in $DISPLAY), or null where there is none (say, Wayland
    /// without X), it does not answer, or it or this machine lacks XInput 2.
    /// </summary>
    public static X11ClickWatch? TryOpen(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0') || !TryLoad()) return null;
        nint display;
        fixed (byte* n = System.Text.Encoding.UTF8.GetBytes(name + "\0")) display = XOpenDisplay((nint)n);
        if (display == 0) return null;
        int opcode, firstEvent, firstError;
        // Asked first so the XInput calls below never meet a server without the extension (an X error would end the process).
        bool hasExtension;
        fixed (byte* n = "XInputExtension\0"u8) hasExtension = XQueryExtension(display, n, &opcode, &firstEvent, &firstError) != 0;
        int major = 2, minor = 2;
        if (!hasExtension || XIQueryVersion(display, &major, &minor) != 0 || major < 2)
        {
            XCloseDisplay(display);
            return null;
        }
        // Presses only: whether the button is still held is the window's own state to tell.
        byte* bits = stackalloc byte[4];
        new Span<byte>(bits, 4).Clear();
        bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
        {
            XCloseDisplay(display);
            return null;
        }
        XFlush(display);
        return new X11ClickWatch(display, opcode);
    }

    /// <summary>Takes every event waiting, without blocking; returns the left-button presses among them. No allocation.</summary>
    public int Drain()
    {
        if (_display == 0) return 0;
        int presses = 0;
        XEvent e;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &e);
            if (e.Type == MappingNotify)
            {
                if (e.MappingRequest == MappingPointer) ReadMapping();
                continue;
            }
            if (e.Type != GenericEvent) continue;
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0) continue;
            if (cookie->EvType == XI_RawButtonPress && cookie->Data != null && Acts(cookie->Data->Detail) == LeftButton) presses++;
            XFreeEventData(_display, cookie);
        }
        return presses;
    }

    /// <summary>The button a device button acts as.</summary>
    private int Acts(int detail) => detail >= 1 && detail <= _mapped ? _map[detail - 1] : detail;

    private void ReadMapping()
    {
        fixed (byte* m = _map) _mapped = Math.Clamp(XGetPointerMapping(_display, m, _map.Length), 0, _map.Length);
    }

    public void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }
}
