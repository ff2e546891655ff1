/*
 * Feeds four made-up frames through the frame statistics, in the order begin, engine, submit, end,
 * and reads the written JSON back to check the dropped-step figures.
 */
using System.Text.Json;

namespace Khiaban.Desktop.Tests;

public class FrameStatisticsTests
{
    [Fact]
    public void The_bench_figures_count_the_fixed_steps_stalls_dropped()
    {
        var stats = new FrameStatistics();
        // The total is 0 + 7 + 0 + 2 = 9, while only two frames dropped anything, so the two
        // figures cannot be mistaken for each other.
        foreach (var dropped in new[] { 0, 7, 0, 2 })
        {
            stats.BeginFrame();
            stats.EngineDone(dropped);
            stats.SubmitDone();
            stats.EndFrame(TimeSpan.Zero);
        }
        var path = Path.Combine(Path.GetTempPath(), "khiaban-stats-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            stats.Write(path);
            using var json = JsonDocument.Parse(File.ReadAllText(path));
            Assert.Equal(9, json.RootElement.GetProperty("dropped_fixed_steps").GetInt64());
            Assert.Equal(2, json.RootElement.GetProperty("frames_dropping_fixed_steps").GetInt32());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
