using System.Runtime.InteropServices;

namespace Vornhaus.Engine.Desktop.Input;

/// <summary>
/// Every left-button press and release the X server delivers, in order, read from our own connection as
/// raw input events (they reach every client that asks, beside the window's own). The window reads the
/// button state once a frame, which loses a click that starts and ends inside one frame.
/// Null where there is no X server or no XInput 2.
/// </summary>
internal sealed class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr display;
    private readonly int opcode;
    private readonly IntPtr root;
    private readonly IntPtr eventBuffer = Marshal.AllocHGlobal(256);

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        root = XDefaultRootWindow(display);
    }

    /// <summary>Opens a connection and subscribes to raw button events; null when that is not possible here.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // From 2.1 on, raw events also arrive while another client holds a grab (the window does, while its button is down).
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                _ = XCloseDisplay(display);
                return null;
            }

            var events = new X11ButtonEvents(display, opcode);
            if (!events.Subscribe())
            {
                events.Dispose();
                return null;
            }

            return events;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Appends every left-button change waiting on the connection (true = pressed), oldest first.</summary>
    public void Drain(List<bool> into)
    {
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, eventBuffer);
            if (Marshal.ReadInt32(eventBuffer, 0) != GenericEvent || Marshal.ReadInt32(eventBuffer, 32) != opcode)
            {
                continue;
            }

            if (!XGetEventData(display, eventBuffer))
            {
                continue;
            }

            try
            {
                var evtype = Marshal.ReadInt32(eventBuffer, 36);
                var data = Marshal.ReadIntPtr(eventBuffer, 48);
                // XIRawEvent: the button number sits after the header, time, device and source ids.
                if (data != IntPtr.Zero && (evtype == XIRawButtonPress || evtype == XIRawButtonRelease) && Marshal.ReadInt32(data, 56) == LeftButton)
                {
                    into.Add(evtype == XIRawButtonPress);
                }
            }
            finally
            {
                XFreeEventData(display, eventBuffer);
            }
        }
    }

    /// <summary>The pointer's position on the screen, in pixels; false when it could not be asked.</summary>
    public bool PointerOnScreen(out int x, out int y)
    {
        var ok = XQueryPointer(display, root, out _, out _, out x, out y, out _, out _, out _);
        return ok;
    }

    public void Dispose()
    {
        _ = XCloseDisplay(display);
        Marshal.FreeHGlobal(eventBuffer);
    }

    private bool Subscribe()
    {
        var bits = Marshal.AllocHGlobal(4);
        var mask = Marshal.AllocHGlobal(16);
        try
        {
            Marshal.WriteInt32(bits, 0);
            Marshal.WriteByte(bits, XIRawButtonPress / 8, (byte)(1 << (XIRawButtonPress % 8)));
            Marshal.WriteByte(bits, XIRawButtonRelease / 8, (byte)(Marshal.ReadByte(bits, XIRawButtonRelease / 8) | (1 << (XIRawButtonRelease % 8))));
            Marshal.WriteInt32(mask, 0, XIAllMasterDevices);
            Marshal.WriteInt32(mask, 4, 4);
            Marshal.WriteIntPtr(mask, 8, bits);
            var status = XISelectEvents(display, root, mask, 1);
            _ = XFlush(display);
            return status == 0;
        }
        finally
        {
            Marshal.FreeHGlobal(mask);
            Marshal.FreeHGlobal(bits);
        }
    }

    [DllImport(LibX11)]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport(LibX11)]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport(LibX11)]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [DllImport(LibX11, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [DllImport(LibX11)]
    private static extern int XPending(IntPtr display);

    [DllImport(LibX11)]
    private static extern int XNextEvent(IntPtr display, IntPtr eventReturn);

    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XGetEventData(IntPtr display, IntPtr cookie);

    [DllImport(LibX11)]
    private static extern void XFreeEventData(IntPtr display, IntPtr cookie);

    [DllImport(LibX11)]
    private static extern int XFlush(IntPtr display);

    [DllImport(LibX11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr rootReturn, out IntPtr childReturn, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [DllImport(LibXi)]
    private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [DllImport(LibXi)]
    private static extern int XISelectEvents(IntPtr display, IntPtr window, IntPtr masks, int numMasks);
}
