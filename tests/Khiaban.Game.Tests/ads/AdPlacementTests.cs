/*
 * Checks where the game offers ads: the fuel panel's video button, the interstitial on the way
 * back to the garage, and the settings switch. The first two tests step frames on the test bed's
 * headless host, then read the scene by object name or the calls the scripted network recorded.
 * The ad probe answers outside the frame loop, so waits for an ad go through Settle or StepUntil,
 * which also let real time pass.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.ads;
using Khiaban.Game.data;
using Khiaban.Game.missions;
using Khiaban.Game.Tests.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.Tests.ads;

/// <summary>
/// xUnit runs the classes of one collection one after another, which the static state used here
/// (Time, CGData.Data, AdPlacement.RaceRunning) depends on.
/// </summary>
[Collection("Engine")]
public sealed class AdPlacementTests : IDisposable
{
    private readonly AdsTestBed _bed = new();

    public void Dispose()
    {
        _bed.Dispose();
        Time.timeScale = 1f;
    }

    /// <summary>
    /// A null from Find fails the pattern, so a missing object and an inactive one both read as not
    /// shown.
    /// </summary>
    private static bool Shown(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    [Fact]
    public void The_fuel_panel_offers_the_video_only_on_an_empty_tank_and_the_video_fills_it()
    {
        _bed.host.SetScreenSize(1280, 720);
        var ui = FuelPanel.Build(UIBuilder.CreateCanvas());
        CGData.Data.fuel = 10f;
        var fixture = new CarFixture(carName: "Ad Car");
        // Set on the template before the car is placed; the fill is later expected to bring the
        // tank to exactly this 62.
        fixture.template.GetComponent<CarController>()!.fuelTankCapacity = 62f;
        fixture.template.AddComponent<FuelChecker>();
        var car = fixture.Place().GetComponent<CarController>()!;
        _bed.host.Step(2);

        ui.Open();
        _bed.host.Step();
        Assert.False(Shown(AdsRig.FuelAdButton));
        ui.Close();

        car.fuelTank = 0f;
        _bed.host.Step(2);
        ui.Open();
        _bed.host.Step();
        Assert.True(Shown(AdsRig.FuelAdButton));
        _bed.host.Click(AdsRig.FuelAdButton);
        Assert.True(_bed.StepUntil(() => car.fuelTank > 0f));
        Assert.Equal(62f, car.fuelTank, 2);
        Assert.False(Shown("Fuel Panel"));
        Assert.False(Shown(AdsRig.FuelAdButton));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Coming_back_to_the_garage_from_the_city_shows_an_interstitial_unless_a_race_was_on(bool racing, bool shown)
    {
        AdPlacement.RaceRunning = () => racing;
        AdPlacement.LeavingCityForGarage();
        AdsRig.Garage();
        _bed.Settle();
        Assert.Equal(shown ? 1 : 0, _bed.network.Count("ShowInterstitial"));

        // The splash's way into the garage brings no interstitial.
        EngineObject.Destroy(GameObject.Find(AdsRig.GarageAds));
        _bed.host.Step();
        AdsRig.Garage();
        _bed.Settle();
        // The count runs over the whole test, so an unchanged total means the second entry, made
        // without LeavingCityForGarage, added nothing.
        Assert.Equal(shown ? 1 : 0, _bed.network.Count("ShowInterstitial"));
    }

    [Fact]
    public void The_settings_switch_turns_ads_off_and_on()
    {
        var panel = UIBuilder.CreateCanvas().AddPanel("Panel", UIAnchor.Stretch);
        var toggle = AdsRig.AdsSwitch(panel, Vector2.Zero);
        Assert.True(toggle.isOn);
        toggle.isOn = false;
        Assert.True(AdsSettings.IsAdOff());
        toggle.isOn = true;
        Assert.False(AdsSettings.IsAdOff());
    }
}
