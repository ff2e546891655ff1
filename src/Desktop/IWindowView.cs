namespace Khiaban.Desktop;

/// <summary>
/// What the window's loop draws each frame and whose figures the frame's time counts in: the game's
/// own <see cref="GameView"/>, or a benchmark's view that puts another way of drawing beside it.
/// </summary>
internal interface IWindowView : IDisposable
{
    /// <summary>The figures of the frame about to start.</summary>
    FrameStatistics Statistics { get; }

    /// <summary>Draws the frame, between raylib's BeginDrawing and EndDrawing.</summary>
    void Draw();

    /// <summary>Writes the run's figures as JSON (after the window has closed).</summary>
    void WriteFigures(string path);
}
