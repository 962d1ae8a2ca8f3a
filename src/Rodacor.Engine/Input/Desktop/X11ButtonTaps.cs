using System.Runtime.InteropServices;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Input.Desktop;

/// <summary>
/// Mouse buttons pressed and released between two frames. The window library keeps only the
/// buttons' up/down state, so a click shorter than a frame would be lost; X's raw input events
/// (XInput 2, on a connection of our own) report every press and release, and those that happen
/// while the window has the focus are counted here. Where there is no X11 or no XInput 2 it
/// reports nothing and the state alone is used.
/// </summary>
internal sealed unsafe partial class X11ButtonTaps : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    private readonly IntPtr m_display;
    private readonly int m_opcode;
    // A press seen and its release not yet; kept across reads, since the two may arrive apart.
    private readonly bool[] m_down = new bool[3];
    private readonly bool[] m_clicked = new bool[3];

    // Clicks read last time, reported now: by then the window has read the same events and moved
    // its pointer to where the click was (its events are read at the end of a frame, ours at the start).
    private readonly bool[] m_ready = new bool[3];

    private X11ButtonTaps(IntPtr display, int opcode)
    {
        m_display = display;
        m_opcode = opcode;
    }

    /// <summary>Starts watching, or returns null where raw events are not available.</summary>
    public static X11ButtonTaps? TryStart()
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
            // 2.1 or later: older clients get no raw events while the window holds the implicit
            // grab of a press, so every release would be missed.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || major == 2 && minor < 1)
            {
                _ = XCloseDisplay(display);
                return null;
            }
            // Bits 15 and 16: raw presses and releases of every master device.
            var bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (XIRawButtonPress - 8);
            bits[2] = 1 << (XIRawButtonRelease - 16);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 3, mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new X11ButtonTaps(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Input: no XInput 2 here; a click shorter than a frame may be missed.");
            return null;
        }
    }

    /// <summary>
    /// Reads the raw events since the last call and reports in <paramref name="clicked"/> the
    /// buttons whose press and release were seen by the call before (one frame later, so that the
    /// pointer is where the click was); <paramref name="counts"/> says whether they count (the
    /// window has the focus and the pointer is over it).
    /// </summary>
    public void Read(bool counts, Span<bool> clicked)
    {
        for (var b = 0; b < 3; b++)
        {
            clicked[b] = counts && m_ready[b];
        }
        Array.Clear(m_clicked);
        var ev = stackalloc long[24];
        while (XPending(m_display) > 0)
        {
            _ = XNextEvent(m_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->type != GenericEvent || cookie->extension != m_opcode || !XGetEventData(m_display, cookie))
            {
                continue;
            }
            try
            {
                var button = Button(((XIRawEvent*)cookie->data)->detail);
                if (button >= 0 && cookie->evtype == XIRawButtonPress)
                {
                    m_down[button] = true;
                }
                else if (button >= 0 && cookie->evtype == XIRawButtonRelease && m_down[button])
                {
                    m_down[button] = false;
                    m_clicked[button] = true;
                }
            }
            finally
            {
                XFreeEventData(m_display, cookie);
            }
        }
        Array.Copy(m_clicked, m_ready, 3);
    }

    // X numbers the buttons 1 left, 2 middle, 3 right; ours are 0 left, 1 right, 2 middle.
    private static int Button(int detail) => detail switch
    {
        1 => 0,
        3 => 1,
        2 => 2,
        _ => -1,
    };

    public void Dispose() => _ = XCloseDisplay(m_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, long* ev);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
