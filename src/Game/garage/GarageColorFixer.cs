/*
 * Links a colour picker to the shown car in both directions. On Awake and each enable, ShowRecord
 * loads the recorded colour into the picker; each setter then writes a picked colour to the
 * record, paints the car and saves. The setters look the car up afresh through ShownCar rather
 * than using the cached carData.
 */
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.garage;

/// <summary>A colour picker that paints one colour of the shown car and saves it at once, free of charge.</summary>
public sealed class GarageColorFixer : Behaviour
{
    public enum Type
    {
        Light = 0,
        Window = 1,
        Body = 2,
        Spoiler = 3,
        Wheel = 4,
    }

    /// <summary>
    /// Decides only which recorded colour the picker opens with. The setters do not check it, so
    /// the picker has to be wired to the setter of the same part.
    /// </summary>
    public Type type;
    public CarData? carData;
    public ColorPickerWidget? ColorPicker;

    protected override void Awake() => ShowRecord();

    // The showroom may show another car since the picker was last open.
    protected override void OnEnable() => ShowRecord();

    private void ShowRecord()
    {
        carData = EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData;
        ColorPicker = GetComponent<ColorPickerWidget>();
        if (carData is null || !ColorPicker)
        {
            return;
        }
        CarData.Color? recorded = type switch
        {
            Type.Light => carData.HeadLightColor,
            Type.Window => carData.Windowolor,
            Type.Body => carData.BodyColor,
            Type.Spoiler => carData.SpoilerColor,
            Type.Wheel => carData.WheelColor,
            _ => null,
        };
        // Setting the colour without notifying keeps merely showing a record from calling a setter
        // and saving. A null record leaves the picker's colour alone.
        if (recorded is not null)
        {
            ColorPicker!.SetColorWithoutNotify(recorded.GetColor());
        }
    }

    /// <summary>
    /// The colour is recorded and saved even when the car has no body material to paint.
    /// </summary>
    public void SetBodyColor(Color c)
    {
        if (ShownCar.Get(this) is not { } car)
        {
            return;
        }
        car.CarSO!.CarData.BodyColor = ShownCar.Store(c);
        if (car.CarBodyMaterial)
        {
            car.CarBodyMaterial!.color = c;
        }
        car.Save();
    }

    /// <summary>
    /// Painting goes through the car's own method here, not through a material held by this class.
    /// </summary>
    public void SetWheelColor(Color c)
    {
        if (ShownCar.Get(this) is not { } car)
        {
            return;
        }
        car.CarSO!.CarData.WheelColor = ShownCar.Store(c);
        car.SetWheelColor(c);
        car.Save();
    }

    public void SetWindow(Color c)
    {
        if (ShownCar.Get(this) is not { } car)
        {
            return;
        }
        car.CarSO!.CarData.Windowolor = ShownCar.Store(c);
        if (car.CarWindowMaterial)
        {
            car.CarWindowMaterial!.color = c;
        }
        car.Save();
    }

    public void SetLightColor(Color c)
    {
        if (ShownCar.Get(this) is not { } car)
        {
            return;
        }
        car.CarSO!.CarData.HeadLightColor = ShownCar.Store(c);
        car.SetHeadlightColor(c);
        car.Save();
    }

    public void SetSpoilerColor(Color c)
    {
        if (ShownCar.Get(this) is not { } car)
        {
            return;
        }
        car.CarSO!.CarData.SpoilerColor = ShownCar.Store(c);
        car.SetSpoilerColor(c);
        car.Save();
    }
}
