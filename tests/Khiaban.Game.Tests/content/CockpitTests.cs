/*
 * Measures the cockpit of built car models on a headless engine. The theory works on each body
 * style's model as the factory returns it, without stepping a frame, and uses Covers to find roof
 * faces above the eyes. The needle test calls the angle function alone. The last test places two
 * cars and a main camera, then steps frames so that the gauges can react to where the camera is.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Game.content;

namespace Khiaban.Game.Tests.content;

/// <summary>The view from the driver's seat of every body style: a lined roof overhead, the dials where the eyes find them, and the showroom's close-up aimed at them.</summary>
[Collection("Engine")]
public sealed class CockpitTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    public static TheoryData<CarBodyStyle> Styles => [.. Enum.GetValues<CarBodyStyle>()];

    [Theory]
    [MemberData(nameof(Styles))]
    public void The_driver_sees_a_lined_roof_overhead_and_the_dials_below_the_road_ahead(CarBodyStyle style)
    {
        var model = CarModelFactory.Build(style);
        var gauges = model.GetComponentInChildren<DashboardGauges>(true)!;
        // Eye, dials and lining vertices are compared in local coordinates as they stand, so the
        // checks rely on their parents' frames agreeing. A part moved under an offset parent would
        // upset them.
        var eye = model.interiorCameraPoint!.localPosition;

        // Straight above the eyes a face of the lining looks down at them: no sky through the roof.
        var lining = gauges.cockpit!;
        var (v, n, t) = (lining.vertices, lining.normals, lining.triangles);
        // Three indices make one triangle, so i counts triangles and 3 * i is the place of its
        // first index.
        var overhead = Enumerable.Range(0, t.Length / 3).Any(i =>
        {
            var (a, b, c) = (v[t[3 * i]], v[t[3 * i + 1]], v[t[3 * i + 2]]);
            // The first corner's normal and height stand for the whole face. A unit normal with Y
            // below -0.9 points within about 26 degrees of straight down.
            return n[t[3 * i]].Y < -0.9f && a.Y > eye.Y && Covers(a, b, c, eye);
        });
        Assert.True(overhead, $"{style}: nothing lines the roof over the eyes");

        foreach (var dial in new[] { gauges.revGauge!.localPosition, gauges.speedGauge!.localPosition })
        {
            var d = dial - eye;
            // Positive when the dial is lower than the eyes. A dial 0.2 down and 0.6 ahead gives
            // about 18 degrees and passes; one level with the eyes gives 0 and fails.
            var below = MathF.Atan2(-d.Y, d.Z) * 180f / MathF.PI;
            Assert.True(d.Z > 0.2f && below is > 4f and < 30f, $"{style}: a dial {d} from the eyes, {below:0.0} degrees below level");
        }

        var closeUp = model.interiorViewPoint!;
        var middle = (gauges.revGauge.position + gauges.speedGauge.position) / 2f;
        Assert.True(Vector3.Distance(closeUp.position, middle) < 0.8f);
        // A dot product of 0.99 between unit vectors allows about 8 degrees of error.
        Assert.True(Vector3.Dot(closeUp.forward, Vector3.Normalize(middle - closeUp.position)) > 0.99f, $"{style}: the close-up looks past the dials");
    }

    [Fact]
    public void The_needles_sweep_clockwise_from_nought_to_full_scale_and_stop_there()
    {
        // Angles fall as the needle climbs: 120 of 240 takes off half the sweep. Values over the
        // scale or under nought are held at the ends, and a scale of 0 must give the zero angle,
        // not a division by zero.
        Assert.Equal(CarGeometry.GaugeZeroAngle, DashboardGauges.NeedleAngle(0f, 240f), 3);
        Assert.Equal(CarGeometry.GaugeZeroAngle - CarGeometry.GaugeSweep / 2f, DashboardGauges.NeedleAngle(120f, 240f), 3);
        Assert.Equal(CarGeometry.GaugeZeroAngle - CarGeometry.GaugeSweep, DashboardGauges.NeedleAngle(300f, 240f), 3);
        Assert.Equal(CarGeometry.GaugeZeroAngle, DashboardGauges.NeedleAngle(-20f, 240f), 3);
        Assert.Equal(CarGeometry.GaugeZeroAngle, DashboardGauges.NeedleAngle(50f, 0f), 3);
    }

    [Fact]
    public void Only_the_car_the_camera_sits_in_makes_its_cockpit_and_shows_the_figures()
    {
        var camera = new GameObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var near = EngineObject.Instantiate(CarModelFactory.Build(CarBodyStyle.Sedan).gameObject, Vector3.Zero, Quaternion.Identity);
        var far = EngineObject.Instantiate(CarModelFactory.Build(CarBodyStyle.Sedan).gameObject, new Vector3(20f, 0f, 0f), Quaternion.Identity);
        camera.transform.position = near.GetComponent<CarModel>()!.interiorCameraPoint!.position;
        _host.Step(2);

        var inside = near.GetComponentInChildren<DashboardGauges>()!;
        Assert.True(inside.made);
        Assert.NotNull(inside.transform.Find("Cockpit"));
        // A parked model has no engine: nought on the dial, in the player's digits, and neutral.
        Assert.Equal(Khiaban.Game.ui.NumberText.Of(0), inside.speedFigures);
        Assert.Equal(DashboardGauges.NeutralGear, inside.gearFigures);
        Assert.False(far.GetComponentInChildren<DashboardGauges>()!.made);
        Assert.Empty(_host.errors);
    }

    /// <summary>Whether the triangle, seen from above, covers the point.</summary>
    private static bool Covers(Vector3 a, Vector3 b, Vector3 c, Vector3 p)
    {
        // Tells by its sign on which side of the line through q and r the point p lies, using X
        // and Z only.
        static float Side(Vector3 p, Vector3 q, Vector3 r) => (p.X - r.X) * (q.Z - r.Z) - (q.X - r.X) * (p.Z - r.Z);
        var (d1, d2, d3) = (Side(p, a, b), Side(p, b, c), Side(p, c, a));
        // Covered unless the signs mix, so either winding works and a point on an edge counts. For
        // corners (0,0), (1,0), (0,1), the point (0.25,0.25) gives 0.25, 0.5, 0.25 and is covered;
        // (1,1) gives 1 and -1 and is not.
        return !((d1 < 0f || d2 < 0f || d3 < 0f) && (d1 > 0f || d2 > 0f || d3 > 0f));
    }
}
