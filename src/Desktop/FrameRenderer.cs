using Raylib_cs;

namespace Khiaban.Desktop;

/// <summary>Draws one frame of whatever the engine holds: the 3D view, then the UI over it.</summary>
internal sealed class FrameRenderer : IDisposable
{
    public void Draw()
    {
        Raylib.ClearBackground(new Color(120, 170, 220, 255));
    }

    public void SaveScreenshot(string path)
    {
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
    }
}
