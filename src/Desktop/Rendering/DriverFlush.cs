using System.Runtime.InteropServices;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Hands the draws issued so far to the GL driver's workers without waiting for them. Mesa's
/// software rasteriser bins a whole frame on the calling thread before its threads shade any of
/// it; flushing finished parts of the frame lets them shade while the rest is still being binned.
/// </summary>
internal static unsafe class DriverFlush
{
    /// <summary>Indices drawn between two flushes: big enough that a flush's own cost stays small.</summary>
    public const int IndicesPerFlush = 30_000;

    private static readonly delegate* unmanaged<void> GlFlush = Load();

    private static int _sinceFlush;

    /// <summary>Counts drawn indices and flushes once enough have gone to the driver since the last flush.</summary>
    public static void Drawn(int indices)
    {
        _sinceFlush += indices;
        if (_sinceFlush >= IndicesPerFlush)
        {
            Now();
        }
    }

    /// <summary>Flushes whatever is pending (the 3D view before the UI is drawn over it).</summary>
    public static void Now()
    {
        _sinceFlush = 0;
        if (GlFlush != null)
        {
            GlFlush();
        }
    }

    // The window's GL library is already loaded by the time anything is drawn; without it, no flushing.
    private static delegate* unmanaged<void> Load() =>
        NativeLibrary.TryLoad("libGL.so.1", out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var flush)
            ? (delegate* unmanaged<void>)flush
            : null;
}
