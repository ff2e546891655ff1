/*
 * Runs the game on the CameraTest scene for 60 frames and judges the screenshot by the colour of a
 * few single pixels. The coordinates count from the top-left corner and hold only for the 1280x720
 * size passed to the run, so a change of window size or interface layout means measuring them
 * again.
 */
using Khiaban.Engine;

namespace Khiaban.Desktop.Tests;

public sealed class CameraWindowTests : IDisposable
{
    private readonly WindowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void The_chase_camera_shows_the_car_ahead_with_a_round_minimap_and_the_pedals()
    {
        var path = Path.Combine(_run.Folder, "camera.png");
        var run = _run.Run("--scene", "CameraTest", "--frames", "60", "--fixed-dt", "0.02", "--size", "1280x720",
            "--screenshot", path, "--no-audio", "--data-dir", _run.DataDir);
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.True(Texture2D.TryDecode(File.ReadAllBytes(path), out var shot, out var error), error);

        var car = shot!.GetPixel(640, 500);
        // Comparing red with three times green and blue rejects grey and white, which a plain
        // brightness limit would let through.
        Assert.True(car.r > 0.25f && car.r > 3f * car.g && car.r > 3f * car.b, $"the red car in the middle of the view expected, saw {car}");

        // The minimap in the top-left corner: its rim at the top, the map inside.
        var rim = shot.GetPixel(109, 13);
        Assert.True(rim.r > 0.75f && rim.g > 0.75f && rim.b > 0.75f, $"the light rim at the top of the minimap expected, saw {rim}");
        var inside = shot.GetPixel(109, 60);
        var corner = shot.GetPixel(20, 20);
        Assert.True(Distance(inside, corner) > 0.1f, $"the corner outside the circle should show the world, not the map: {corner} vs {inside}");

        var gas = shot.GetPixel(1210, 617);
        Assert.True(gas.g > gas.r + 0.1f && gas.g > gas.b + 0.1f, $"the green gas pedal expected, saw {gas}");
    }

    /// <summary>
    /// Sums the differences of three channels, so the result runs from 0 for equal colours to 3 for
    /// black against white; alpha is ignored.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);
}
