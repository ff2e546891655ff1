using Khiaban.Engine;
using Khiaban.Game.content;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;
using CarModel = Khiaban.Game.content.CarModel;

namespace Khiaban.Game.Tests.content;

/// <summary>
/// The high beam is a light of its own on every car: it reaches further, shines brighter and spreads
/// narrower than the low beam (on the road the low beam is the light it throws there, the model's
/// headlights being its spot lights in the garage).
/// </summary>
[Collection("Engine")]
public sealed class HighBeamTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    public static TheoryData<CarBodyStyle> Styles => [.. Enum.GetValues<CarBodyStyle>()];

    [Theory]
    [MemberData(nameof(Styles))]
    public void Every_car_has_high_beams_longer_brighter_and_narrower_than_its_low_beams_that_the_switch_lights(CarBodyStyle style)
    {
        var entry = CarCatalogue.CreateCars()[0];
        var car = EngineObject.Instantiate(CarTemplates.Assemble(CarModelFactory.Build(style), entry, CarCatalogue.Resources, CarRole.Player));
        _host.Step();
        var controller = car.GetComponent<CarController>()!;
        var model = car.GetComponent<CarModel>()!;

        Assert.Equal(2, model.headlights.Count);
        Assert.Equal(2, controller.highBeamLights.Count);
        Assert.Empty(controller.highBeamLights.Intersect(model.headlights));
        foreach (var (high, low) in controller.highBeamLights.Zip(model.headlights))
        {
            Assert.True(high.transform.IsChildOf(car.transform));
            Assert.Equal(LightType.Spot, high.type);
            Assert.True(high.range > low.range * 1.5f, $"{style}: high beam reaches {high.range} m, low beam {low.range} m");
            Assert.True(high.intensity > low.intensity, $"{style}: high beam {high.intensity}, low beam {low.intensity}");
            Assert.True(high.spotAngle < low.spotAngle, $"{style}: high beam {high.spotAngle}°, low beam {low.spotAngle}°");
        }

        Assert.All(controller.highBeamLights, l => Assert.False(l.enabled));
        controller.lowBeam = true;
        controller.highBeam = true;
        Assert.All(controller.highBeamLights, l => Assert.True(l.enabled));
        controller.highBeam = false;
        _host.Step();
        Assert.All(controller.highBeamLights, l => Assert.False(l.enabled));
        Assert.True(model.beamPool!.intensity > 0f);
    }
}
