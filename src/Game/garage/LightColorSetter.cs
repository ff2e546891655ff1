using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Packages.Widgets;

namespace Khiaban.Game.garage;

/// <summary>Tries a headlight colour on the shown car from the picker beside it, and buys it for a fixed price.</summary>
public sealed class LightColorSetter : Behaviour
{
    public int Price;

    protected override void Start() => Price = ShownCar.StartPrice(Price);

    public void SetHeadLight(Color c) => ShownCar.Get(this)?.SetHeadlightColor(c);

    public void BuyAndSave()
    {
        if (ShownCar.Get(this) is not { } car || !CGData.SetPurchase(Price, "headlight colour"))
        {
            return;
        }
        var picked = GetComponent<ColorPickerWidget>() is { } picker ? picker.color : Color.white;
        car.CarSO!.CarData.HeadLightColor = ShownCar.Store(picked);
        car.Save();
    }
}
