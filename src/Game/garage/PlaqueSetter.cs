using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;

namespace Khiaban.Game.garage;

/// <summary>Tries a number-plate text on the shown car from the text field beside it, and buys it for a fixed price.</summary>
public sealed class PlaqueSetter : Behaviour
{
    public int Price;

    protected override void Start() => Price = ShownCar.StartPrice(Price);

    public void SetPlaque(string text) => ShownCar.Get(this)?.SetPlaques(text);

    public void BuyAndSet()
    {
        if (ShownCar.Get(this) is not { } car || !CGData.SetPurchase(Price, "number plate"))
        {
            return;
        }
        car.CarSO!.CarData.PlaquesText = GetComponent<InputField>()?.text ?? "";
        car.Save();
    }
}
