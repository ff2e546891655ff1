/*
 * Reads the record once per enable, picks the one field that matches type and moves the slider to
 * it. A car change while the panel stays open is therefore not picked up until the next enable.
 */
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.garage;

/// <summary>Puts its ride-height or camber slider at the shown car's recorded value whenever the slider panel opens.</summary>
public sealed class GarageheightSetter : Behaviour
{
    public enum Type
    {
        FrontCamper = 0,
        ReareCamper = 1,
        FrontSus = 2,
        Rearsus = 3,
    }

    public Type type;
    public CarData? carData;
    public SliderWidget? slider;

    protected override void OnEnable()
    {
        carData = EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData;
        slider = GetComponent<SliderWidget>();
        if (carData is null || !slider || !slider!.mainSlider)
        {
            return;
        }
        // With type Rearsus and a recorded RearWheelSus of 0.3, the slider goes to 0.3; a value
        // outside the enum gives null and leaves the slider where it was.
        float? recorded = type switch
        {
            Type.FrontCamper => carData.FrontWheelCamber,
            Type.ReareCamper => carData.RearWheelCamber,
            Type.FrontSus => carData.FrontWheelSus,
            Type.Rearsus => carData.RearWheelSus,
            _ => null,
        };
        if (recorded is { } v)
        {
            slider.mainSlider!.value = v;
        }
    }
}
