using System.Runtime.InteropServices;

namespace Khiaban.Desktop;

/// <summary>
/// The software GL driver mallocs and frees its vertex buffers on every draw. By default glibc hands
/// large freed blocks straight back to the kernel, so every frame faults in and zeroes the same
/// megabytes again: that took a quarter of the main thread in the stress scene. Keeping freed memory
/// in the heap costs nothing but the peak the frame reaches anyway.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            // Blocks up to 32 MB (glibc's largest allowed) come from the heap, and the heap is given back only past 512 MB free.
            _ = mallopt(MmapThreshold, 32 << 20);
            _ = mallopt(TrimThreshold, 512 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no mallopt tunables worth setting): nothing to change.
        }
    }

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);
}
