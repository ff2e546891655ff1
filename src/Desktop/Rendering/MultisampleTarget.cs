using Raylib_cs;
using static Khiaban.Desktop.Rendering.GlFunctions;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// An off-screen colour and depth buffer with several samples a pixel: the 3D view is drawn into
/// it and then resolved (averaged) into the window or the scaled view, which smooths every edge.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private uint _framebuffer;
    private uint _color;
    private uint _depth;
    private int _width;
    private int _height;
    private int _samples;
    private uint _resolveInto;
    private bool _failed;
    private readonly int[] _viewport = new int[4];

    /// <summary>Samples of the buffer bound by the last <see cref="Begin"/> (0 when none was).</summary>
    public int Samples { get; private set; }

    /// <summary>
    /// Binds a buffer of <paramref name="samples"/> (kept within what the driver offers) to draw
    /// into; false, with nothing bound, when multisampling is off or the driver cannot do it.
    /// </summary>
    public bool Begin(int width, int height, int samples)
    {
        Samples = 0;
        if (samples < 2 || _failed || !Available)
        {
            return false;
        }
        samples = Math.Min(samples, MaxSampleCount());
        if (samples < 2)
        {
            return false;
        }
        if (_framebuffer == 0 || _width != width || _height != height || _samples != samples)
        {
            Release();
            if (!Create(width, height, samples))
            {
                Release();
                _failed = true;
                Khiaban.Engine.Debug.LogWarning($"The driver refused a {samples}-sample {width}x{height} buffer; edges are not smoothed.");
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        _resolveInto = CurrentFramebuffer();
        fixed (int* box = _viewport)
        {
            GetIntegerv(ViewportBox, box);
        }
        BindFramebuffer(Framebuffer, _framebuffer);
        Rlgl.Viewport(0, 0, width, height);
        Samples = samples;
        return true;
    }

    /// <summary>Resolves the samples into the buffer that was bound before <see cref="Begin"/> and binds that again.</summary>
    public void End()
    {
        if (Samples == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        BindFramebuffer(ReadFramebuffer, _framebuffer);
        BindFramebuffer(DrawFramebuffer, _resolveInto);
        BlitFramebuffer(0, 0, _width, _height, 0, 0, _width, _height, ColorBufferBit, Nearest);
        BindFramebuffer(Framebuffer, _resolveInto);
        Rlgl.Viewport(_viewport[0], _viewport[1], _viewport[2], _viewport[3]);
        Samples = 0;
    }

    private bool Create(int width, int height, int samples)
    {
        _width = width;
        _height = height;
        _samples = samples;
        var previous = CurrentFramebuffer();
        uint id;
        GenFramebuffers(1, &id);
        _framebuffer = id;
        GenRenderbuffers(1, &id);
        _color = id;
        GenRenderbuffers(1, &id);
        _depth = id;
        BindRenderbuffer(Renderbuffer, _color);
        RenderbufferStorageMultisample(Renderbuffer, samples, Rgba8, width, height);
        BindRenderbuffer(Renderbuffer, _depth);
        RenderbufferStorageMultisample(Renderbuffer, samples, DepthComponent24, width, height);
        BindRenderbuffer(Renderbuffer, 0);
        BindFramebuffer(Framebuffer, _framebuffer);
        FramebufferRenderbuffer(Framebuffer, ColorAttachment0, Renderbuffer, _color);
        FramebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, _depth);
        var complete = CheckFramebufferStatus(Framebuffer) == FramebufferComplete;
        BindFramebuffer(Framebuffer, previous);
        return complete;
    }

    private void Release()
    {
        if (_framebuffer != 0)
        {
            var id = _framebuffer;
            DeleteFramebuffers(1, &id);
        }
        if (_color != 0)
        {
            var id = _color;
            DeleteRenderbuffers(1, &id);
        }
        if (_depth != 0)
        {
            var id = _depth;
            DeleteRenderbuffers(1, &id);
        }
        _framebuffer = _color = _depth = 0;
    }

    public void Dispose() => Release();
}
