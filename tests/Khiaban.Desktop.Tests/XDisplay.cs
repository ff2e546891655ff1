using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Khiaban.Desktop.Tests;

/// <summary>
/// A virtual display of one test's own, with real key presses through the X server's test extension:
/// the window gets them from the server exactly as from a keyboard. With no other window on it, the
/// game's window is the one under the pointer and so the one that has the keyboard.
/// </summary>
internal sealed partial class XDisplay : IDisposable
{
    private const int IsViewable = 2;

    private readonly Process _server;
    private readonly IntPtr _display;

    public XDisplay(string screen = "1280x720x24")
    {
        Name = ":" + FreeDisplayNumber();
        _server = Process.Start(new ProcessStartInfo("Xvfb") { ArgumentList = { Name, "-screen", "0", screen, "-nolisten", "tcp" }, UseShellExecute = false })
            ?? throw new InvalidOperationException("Xvfb could not be started; install the xvfb package.");
        var clock = Stopwatch.StartNew();
        while ((_display = XOpenDisplay(Name)) == IntPtr.Zero)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException($"The display {Name} did not come up.");
            }
            Thread.Sleep(50);
        }
    }

    public string Name { get; }

    // A number no server holds (its lock file is missing, or names a process that is gone: a killed
    // server leaves its lock behind, and a new server takes such a lock over), starting from one of this process's own.
    private static int FreeDisplayNumber()
    {
        for (var i = 0; i < 90; i++)
        {
            var n = 900 + (Environment.ProcessId + i) % 90;
            var lockFile = $"/tmp/.X{n}-lock";
            if (!File.Exists(lockFile) || !HolderAlive(lockFile))
            {
                return n;
            }
        }
        throw new InvalidOperationException("No free display number from :900 to :989.");
    }

    private static bool HolderAlive(string lockFile)
    {
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid))
            {
                return true;
            }
            using var holder = Process.GetProcessById(pid);
            return !holder.HasExited;
        }
        catch (ArgumentException)
        {
            return false; // no such process
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Waits until a window of at least the given width is shown on the display.</summary>
    public bool WaitForWindow(int minWidth, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        var attributes = new byte[256];
        while (clock.Elapsed < timeout)
        {
            if (XQueryTree(_display, XDefaultRootWindow(_display), out _, out _, out var children, out var count) != 0 && children != IntPtr.Zero)
            {
                try
                {
                    for (var i = 0; i < count; i++)
                    {
                        var window = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                        // XWindowAttributes on 64-bit: width at byte 8, map_state at byte 92.
                        if (XGetWindowAttributes(_display, window, attributes) != 0
                            && BitConverter.ToInt32(attributes, 92) == IsViewable && BitConverter.ToInt32(attributes, 8) >= minWidth)
                        {
                            return true;
                        }
                    }
                }
                finally
                {
                    XFree(children);
                }
            }
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>Presses (or releases) the key of an X key symbol, such as 'w'.</summary>
    public void Key(uint keysym, bool press)
    {
        var code = XKeysymToKeycode(_display, keysym);
        XTestFakeKeyEvent(_display, code, press ? 1 : 0, 0);
        XFlush(_display);
    }

    public void Dispose()
    {
        XCloseDisplay(_display);
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children, out uint count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(IntPtr display, nuint window, [Out] byte[] attributes);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
