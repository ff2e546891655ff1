/*
 * Holds GL constants and function pointers for calls made directly to the driver, with a few
 * queries built on them. The pointers are filled once by the static initialisers, through Load, so
 * the window must be open before the class's fields are first touched: a pointer found null then
 * stays null. Callers check Available before using the frame buffer calls, while MaxSampleCount
 * and SoftwareRenderer test the one pointer they need.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// The few GL 3 calls raylib does not wrap (multisampled render buffers and the blit that resolves
/// them), taken from the entry points raylib's own loader filled in once the window was opened.
/// </summary>
internal static unsafe class GlFunctions
{
    /// <summary>
    /// Binding to this target sets both the read and the draw frame buffer; the next two set one
    /// each, so a blit can have a different source and destination.
    /// </summary>
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthAttachment = 0x8D00;
    /// <summary>
    /// The result of CheckFramebufferStatus that means the attachments can be drawn into; other
    /// results are failures.
    /// </summary>
    public const int FramebufferComplete = 0x8CD5;
    public const int Rgba8 = 0x8058;
    public const int DepthComponent24 = 0x81A6;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int MaxSamples = 0x8D57;
    /// <summary>
    /// Queries the draw binding; the read binding may differ while a blit is being set up.
    /// </summary>
    public const int FramebufferBinding = 0x8CA6;
    /// <summary>
    /// Passed to DrawBuffer and ReadBuffer when a frame buffer has no colour attachment, such as a
    /// depth-only one.
    /// </summary>
    public const int None = 0;
    /// <summary>
    /// GetIntegerv writes four integers for this query, so the caller must give it room for x, y,
    /// width and height.
    /// </summary>
    public const int ViewportBox = 0x0BA2;
    public const int TextureTarget2D = 0x0DE1;
    /// <summary>
    /// With this set to CompareRefToTexture, sampling a depth texture returns the outcome of a
    /// comparison instead of the stored depth; Lequal passes when the reference is no farther.
    /// </summary>
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int Lequal = 0x0203;
    public const int TextureMinFilter = 0x2801;
    public const int TextureMagFilter = 0x2800;
    public const int Linear = 0x2601;
    public const int TextureWrapS = 0x2802;
    public const int TextureWrapT = 0x2803;
    public const int ClampToEdge = 0x812F;

    /// <summary>
    /// Nothing checks these casts, so each signature must match the GL prototype in order and size;
    /// a mismatch corrupts the call at run time.
    /// </summary>
    public static readonly delegate* unmanaged<int, uint*, void> GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenFramebuffers");
    public static readonly delegate* unmanaged<int, uint*, void> DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteFramebuffers");
    public static readonly delegate* unmanaged<int, uint, void> BindFramebuffer = (delegate* unmanaged<int, uint, void>)Load("glBindFramebuffer");
    public static readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load("glGenRenderbuffers");
    public static readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Load("glDeleteRenderbuffers");
    public static readonly delegate* unmanaged<int, uint, void> BindRenderbuffer = (delegate* unmanaged<int, uint, void>)Load("glBindRenderbuffer");
    /// <summary>
    /// Arguments: target, samples, internal format, width, height.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, int, int, int, void> RenderbufferStorageMultisample =
        (delegate* unmanaged<int, int, int, int, int, void>)Load("glRenderbufferStorageMultisample");
    public static readonly delegate* unmanaged<int, int, int, uint, void> FramebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Load("glFramebufferRenderbuffer");
    public static readonly delegate* unmanaged<int, int> CheckFramebufferStatus = (delegate* unmanaged<int, int>)Load("glCheckFramebufferStatus");
    /// <summary>
    /// Arguments: source corners x0, y0, x1, y1, the same for the destination, then buffer mask and
    /// filter. Resolving a multisampled source needs both rectangles to be the same size.
    /// </summary>
    public static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> BlitFramebuffer =
        (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Load("glBlitFramebuffer");
    public static readonly delegate* unmanaged<int, int*, void> GetIntegerv = (delegate* unmanaged<int, int*, void>)Load("glGetIntegerv");
    public static readonly delegate* unmanaged<int, byte*> GetString = (delegate* unmanaged<int, byte*>)Load("glGetString");
    public static readonly delegate* unmanaged<int, void> DrawBuffer = (delegate* unmanaged<int, void>)Load("glDrawBuffer");
    public static readonly delegate* unmanaged<int, void> ReadBuffer = (delegate* unmanaged<int, void>)Load("glReadBuffer");
    public static readonly delegate* unmanaged<int, int, int, void> TexParameteri = (delegate* unmanaged<int, int, int, void>)Load("glTexParameteri");

    /// <summary>Whether every call above was found.</summary>
    public static bool Available =>
        GenFramebuffers != null && DeleteFramebuffers != null && BindFramebuffer != null && GenRenderbuffers != null && DeleteRenderbuffers != null
        && BindRenderbuffer != null && RenderbufferStorageMultisample != null && FramebufferRenderbuffer != null && CheckFramebufferStatus != null
        && BlitFramebuffer != null && GetIntegerv != null && DrawBuffer != null && ReadBuffer != null && TexParameteri != null;

    /// <summary>The largest sample count the driver offers for a render buffer (0 when it offers none).</summary>
    public static int MaxSampleCount()
    {
        if (GetIntegerv == null)
        {
            return 0;
        }
        // GL writes nothing when it rejects a query, so the starting 0 then stands for no
        // multisampling.
        var value = 0;
        GetIntegerv(MaxSamples, &value);
        return value;
    }

    /// <summary>
    /// Whether the pixels are shaded by the CPU (Mesa's llvmpipe or softpipe): there every sample of
    /// anti-aliasing costs about as much as a pixel, so it starts off.
    /// </summary>
    public static bool SoftwareRenderer()
    {
        if (GetString == null)
        {
            return false;
        }
        // A null string from the driver becomes an empty name, which matches none of the tests
        // below and so counts as hardware.
        var name = Marshal.PtrToStringUTF8((IntPtr)GetString(0x1F01)) ?? "";
        return name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The frame buffer drawn into now (0 is the window).</summary>
    public static uint CurrentFramebuffer()
    {
        // GetIntegerv must have been found, which Available covers.
        var value = 0;
        GetIntegerv(FramebufferBinding, &value);
        return (uint)value;
    }

    /// <summary>
    /// Returns zero when the library or the symbol is missing, which leaves the field null instead
    /// of throwing from the static initialiser.
    /// </summary>
    private static IntPtr Load(string name)
    {
        // raylib keeps each loaded entry point in a global named glad_<name>.
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            || !NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot))
        {
            return IntPtr.Zero;
        }
        // The export is the address of a variable holding the function pointer, not the function
        // itself, so it is read through once.
        return *(IntPtr*)slot;
    }
}
