/*
 * Draws a frame in two passes, the 3D scene and then the UI over it, and can save the screen as an
 * image. Both passes share one text cache and one set of GPU resources, which this class creates,
 * notifies at each frame's end and disposes. Draw runs after raylib's BeginDrawing and before the
 * buffers are swapped.
 */
using Khiaban.Desktop.Rendering;
using Raylib_cs;

namespace Khiaban.Desktop;

/// <summary>Draws one frame of whatever the engine holds: the 3D view, then the UI over it.</summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly TextTextureCache _texts = new();
    private readonly TextAtlas _atlas = new();
    private readonly GpuResources _resources = new();
    private readonly SceneRenderer _scene;
    private readonly UIRenderer _ui;

    public FrameRenderer()
    {
        _scene = new SceneRenderer(_texts, _resources);
        _ui = new UIRenderer(_resources, _texts, _atlas);
    }

    public SceneRenderer Scene => _scene;

    public GpuResources Resources => _resources;

    public void Draw()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        _scene.Draw(width, height);
        // The rasteriser's threads shade the 3D view while the UI is being drawn.
        Rlgl.DrawRenderBatchActive();
        DriverFlush.Now();
        _ui.Draw();
        // The shared caches end their frame only after both passes, because the UI still draws
        // with them.
        _resources.EndFrame();
        _texts.EndFrame();
        _atlas.EndFrame();
    }

    public static void SaveScreenshot(string path)
    {
        // Draws still queued in raylib's batch would be missing from the pixels read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (directory is not null)
            {
                Directory.CreateDirectory(directory);
            }
            if (!Raylib.ExportImage(image, path))
            {
                Console.Error.WriteLine($"The screenshot could not be written to {path}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _scene.Dispose();
        _resources.Dispose();
        _texts.Dispose();
        _atlas.Dispose();
    }
}
