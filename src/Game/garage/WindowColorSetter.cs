using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.garage;

/// <summary>Tries a window tint on the shown car from the picker beside it, and buys it for a fixed price.</summary>
public sealed class WindowColorSetter : Behaviour
{
    public int Price;

    protected override void Start() => Price = ShownCar.StartPrice(Price);

    public void SetColor(Color c)
    {
        if (ShownCar.Get(this) is { CarWindowMaterial: { } glass } && glass)
        {
            glass.color = c;
        }
    }

    public void BuyAndSave()
    {
        if (ShownCar.Get(this) is not { } car || !CGData.SetPurchase(Price, "window tint"))
        {
            return;
        }
        var picked = GetComponent<ColorPickerWidget>() is { } picker ? picker.color : Color.white;
        car.CarSO!.CarData.Windowolor = ShownCar.Store(picked);
        car.Save();
    }
}
