using System.Runtime.InteropServices;

namespace Skyrune.Engine.Raylib;

/// <summary>
/// Mouse button presses as the X server saw them (raw input events, on a connection of our own). The window
/// library drops a press whose release reaches it in the same batch of events; comparing its count of
/// presses with the server's lets the window give the game the click it missed. Does nothing where X or
/// its input extension is not available.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllDevices = 0;

    private IntPtr display;
    private readonly int opcode;
    private readonly byte* xevent = (byte*)NativeMemory.AllocZeroed(192);

    private X11RawButtons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
    }

    /// <summary>Null when there is no X display with raw input events.</summary>
    public static X11RawButtons? TryOpen(IDebugLog log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            int major = 2, minor = 0;
            if (XQueryExtension(d, "XInputExtension", out var op, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                return null;
            }
            var bits = stackalloc byte[3];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLen = 3, Mask = bits };
            XISelectEvents(d, XDefaultRootWindow(d), &mask, 1);
            XFlush(d);
            return new X11RawButtons(d, op);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info("No X input extension: quick clicks rely on the window library alone.");
            return null;
        }
    }

    /// <summary>Calls back with each button (0 primary, 1 secondary, 2 middle) and whether it went down, in order.</summary>
    public void Read(Action<int, bool> onButton)
    {
        if (display == IntPtr.Zero) return;
        while (XPending(display) > 0)
        {
            XNextEvent(display, xevent);
            if (*(int*)xevent != GenericEvent || *(int*)(xevent + 32) != opcode) continue;
            if (XGetEventData(display, xevent) == 0) continue;
            var evtype = *(int*)(xevent + 36);
            var data = *(byte**)(xevent + 48);
            var detail = *(int*)(data + 56);
            // Each physical device's own events (device and source agree); the master pointers repeat them.
            var fromDevice = *(int*)(data + 48) == *(int*)(data + 52);
            XFreeEventData(display, xevent);
            if (!fromDevice) continue;
            // X numbers buttons 1 left, 2 middle, 3 right; the wheel (4 to 7) is not a click.
            var button = detail switch { 1 => 0, 2 => 2, 3 => 1, _ => -1 };
            if (button >= 0 && evtype is XIRawButtonPress or XIRawButtonRelease) onButton(button, evtype == XIRawButtonPress);
        }
    }

    /// <summary>Where the pointer is on the screen (root window pixels), asked of the server now.</summary>
    public (int X, int Y)? Pointer()
    {
        if (display == IntPtr.Zero) return null;
        return XQueryPointer(display, XDefaultRootWindow(display), out _, out _, out var x, out var y, out _, out _, out _) != 0 ? (x, y) : null;
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
        NativeMemory.Free(xevent);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* xevent);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
