using System.Globalization;
using Khiaban.Desktop;

namespace Khiaban.Bench.BareLoop;

/// <summary>
/// Our renderer and the bare raylib loop over the same meshes, in turns of <see cref="Turn"/> frames;
/// each turn's frames go to its own figures, written side by side with their ratio.
/// </summary>
internal sealed class BareComparison : IWindowView
{
    private const int Turn = 30;

    private readonly GameView _ours = new();
    private readonly BareRenderer _bare;
    private readonly FrameStatistics _bareStatistics = new();
    private int _frames;

    public BareComparison() => _bare = new BareRenderer(_ours.Renderer.Resources);

    private bool BareTurn => _frames / Turn % 2 == 1;

    public FrameStatistics Statistics => BareTurn ? _bareStatistics : _ours.Statistics;

    public void Draw()
    {
        if (BareTurn)
        {
            _bare.Draw();
        }
        else
        {
            _ours.Draw();
        }
        _frames++;
    }

    public void WriteFigures(string path)
    {
        var figures = _ours.Statistics.RunFigures();
        var bare = _bareStatistics.Figures();
        var ratio = (double)bare["median_ms"] > 0 ? FrameStatistics.Round((double)figures["median_ms"] / (double)bare["median_ms"]) : 0.0;
        figures["bare"] = bare;
        figures["median_ratio_to_bare"] = ratio;
        FrameStatistics.Write(path, figures);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare raylib: frames {bare["frames"]}, median {bare["median_ms"]} ms, p99 {bare["p99_ms"]} ms; ours / bare {ratio}"));
    }

    public void Dispose()
    {
        _bare.Dispose();
        _ours.Dispose();
    }
}
