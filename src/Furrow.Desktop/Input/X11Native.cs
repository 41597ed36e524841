using System.Runtime.InteropServices;

namespace Furrow.Desktop.Input;

/// <summary>
/// The few Xlib and XInput2 calls the click watch makes, looked up at run time: where either library is
/// missing <see cref="TryLoad"/> says so and nothing else is touched. Struct layouts are the 64-bit ones.
/// </summary>
internal static unsafe class X11Native
{
    public const int GenericEvent = 35;
    public const int MappingNotify = 34;
    public const int MappingPointer = 2;
    public const int XI_RawButtonPress = 15;
    public const int XIAllMasterDevices = 1;

    /// <summary>XEvent is a union of 24 longs.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    public struct XEvent
    {
        [FieldOffset(0)] public int Type;
        /// <summary>XMappingEvent.request.</summary>
        [FieldOffset(40)] public int MappingRequest;
    }

    /// <summary>XGenericEventCookie, which XGetEventData fills in place inside an <see cref="XEvent"/>.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 56)]
    public struct XGenericEventCookie
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(32)] public int Extension;
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public XIRawEvent* Data;
    }

    /// <summary>The head of XIRawEvent, up to the button number.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct XIRawEvent
    {
        [FieldOffset(36)] public int EvType;
        [FieldOffset(48)] public int DeviceId;
        [FieldOffset(52)] public int SourceId;
        /// <summary>The button as the device numbers it, before the pointer's button mapping.</summary>
        [FieldOffset(56)] public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    public static delegate* unmanaged<nint, nint> XOpenDisplay;
    public static delegate* unmanaged<nint, int> XCloseDisplay;
    public static delegate* unmanaged<nint, nint> XDefaultRootWindow;
    public static delegate* unmanaged<nint, byte*, int*, int*, int*, int> XQueryExtension;
    public static delegate* unmanaged<nint, int> XPending;
    public static delegate* unmanaged<nint, XEvent*, int> XNextEvent;
    public static delegate* unmanaged<nint, XGenericEventCookie*, int> XGetEventData;
    public static delegate* unmanaged<nint, XGenericEventCookie*, void> XFreeEventData;
    public static delegate* unmanaged<nint, byte*, int, int> XGetPointerMapping;
    public static delegate* unmanaged<nint, int> XFlush;
    public static delegate* unmanaged<nint, int*, int*, int> XIQueryVersion;
    public static delegate* unmanaged<nint, nint, XIEventMask*, int, int> XISelectEvents;

    private static bool? _loaded;

    /// <summary>Loads both libraries and every entry point once; false (and stays false) if any is missing.</summary>
    public static bool TryLoad()
    {
        if (_loaded is { } done) return done;
        _loaded = false;
        if (!OperatingSystem.IsLinux()) return false;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return false;
        if (!(Get(x11, "XOpenDisplay", out var open) && Get(x11, "XCloseDisplay", out var close) &&
            Get(x11, "XDefaultRootWindow", out var root) && Get(x11, "XQueryExtension", out var query) &&
            Get(x11, "XPending", out var pending) && Get(x11, "XNextEvent", out var next) &&
            Get(x11, "XGetEventData", out var getData) && Get(x11, "XFreeEventData", out var freeData) &&
            Get(x11, "XGetPointerMapping", out var mapping) && Get(x11, "XFlush", out var flush) &&
            Get(xi, "XIQueryVersion", out var version) && Get(xi, "XISelectEvents", out var select)))
            return false;
        XOpenDisplay = (delegate* unmanaged<nint, nint>)open;
        XCloseDisplay = (delegate* unmanaged<nint, int>)close;
        XDefaultRootWindow = (delegate* unmanaged<nint, nint>)root;
        XQueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)query;
        XPending = (delegate* unmanaged<nint, int>)pending;
        XNextEvent = (delegate* unmanaged<nint, XEvent*, int>)next;
        XGetEventData = (delegate* unmanaged<nint, XGenericEventCookie*, int>)getData;
        XFreeEventData = (delegate* unmanaged<nint, XGenericEventCookie*, void>)freeData;
        XGetPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)mapping;
        XFlush = (delegate* unmanaged<nint, int>)flush;
        XIQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)version;
        XISelectEvents = (delegate* unmanaged<nint, nint, XIEventMask*, int, int>)select;
        _loaded = true;
        return true;
    }

    private static bool Get(nint lib, string name, out nint address) => NativeLibrary.TryGetExport(lib, name, out address);
}
