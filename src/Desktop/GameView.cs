namespace Khiaban.Desktop;

/// <summary>The game's picture: every frame drawn by the frame renderer, every frame counted.</summary>
internal sealed class GameView : IWindowView
{
    public FrameRenderer Renderer { get; } = new();

    public FrameStatistics Statistics { get; } = new();

    public void Draw()
    {
        Renderer.Draw();
        Statistics.Scene(Renderer.Scene.DrawCalls, Renderer.Scene.Triangles);
    }

    public void WriteFigures(string path) => Statistics.Write(path);

    public void Dispose() => Renderer.Dispose();
}
