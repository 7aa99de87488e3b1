using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brimvale.Platform;

/// <summary>
/// Counts the mouse-button presses the X server reports to every client (XInput 2 raw events on the root window),
/// on a connection and thread of its own, so that a click whose press and release both fall between two polls of
/// the window's events (which the window's button state cannot show) is still known. None where there is no X
/// display or no XInput 2.
/// </summary>
internal sealed class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6", XI = "libXi.so.6";
    private const int GENERIC_EVENT = 35, XI_RAW_BUTTON_PRESS = 15, XI_ALL_MASTER_DEVICES = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, IntPtr eventReturn);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(XI)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(XI)] private static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly Thread _thread;
    private readonly long[] _presses = new long[3];
    // when the latest presses of each button were read (Stopwatch timestamps), newest last
    private readonly Queue<long>[] _recent = { new(), new(), new() };
    private const int RECENT = 32;
    private volatile bool _stop;

    private X11RawButtons(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _thread = new Thread(Read) { IsBackground = true, Name = "X raw buttons" };
        _thread.Start();
    }

    /// <summary>Opens the reader, or gives none (no display, no library, no XInput 2).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            // the press and release bits (15 and 16) of the event mask
            var bits = Marshal.AllocHGlobal(3);
            try
            {
                Marshal.Copy(new byte[] { 0, 0x80, 0x01 }, 0, bits, 3);
                var mask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = 3, Mask = bits };
                XISelectEvents(display, XDefaultRootWindow(display), ref mask, 1);
                XFlush(display);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new X11RawButtons(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>Presses of a button (0 left, 1 right, 2 middle) read before a moment (a Stopwatch timestamp).</summary>
    public long PressesBefore(int button, long timestamp)
    {
        lock (_presses)
            return _presses[button] - _recent[button].Count(t => t >= timestamp);
    }

    private void Read()
    {
        var ev = Marshal.AllocHGlobal(192);
        try
        {
            while (!_stop)
            {
                while (!_stop && XPending(_display) > 0)
                {
                    XNextEvent(_display, ev);
                    if (Marshal.ReadInt32(ev) != GENERIC_EVENT || XGetEventData(_display, ev) == 0) continue;
                    try
                    {
                        // the cookie: type, serial, send_event, display, extension, evtype, cookie, data
                        if (Marshal.ReadInt32(ev, 32) != _opcode || Marshal.ReadInt32(ev, 36) != XI_RAW_BUTTON_PRESS) continue;
                        var data = Marshal.ReadIntPtr(ev, 48);
                        // the raw event: ..., time (40), deviceid (48), sourceid (52), detail (56)
                        int button = Marshal.ReadInt32(data, 56) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                        if (button < 0) continue;
                        lock (_presses)
                        {
                            _presses[button]++;
                            _recent[button].Enqueue(Stopwatch.GetTimestamp());
                            if (_recent[button].Count > RECENT) _recent[button].Dequeue();
                        }
                    }
                    finally { XFreeEventData(_display, ev); }
                }
                Thread.Sleep(1);
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
            XCloseDisplay(_display);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _thread.Join(TimeSpan.FromSeconds(1));
    }
}
