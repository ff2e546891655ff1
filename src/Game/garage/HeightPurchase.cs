using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.garage;

/// <summary>Ride height and camber per axle tried on the shown car from the sliders, all four kept with one purchase.</summary>
public sealed class HeightPurchase : Behaviour
{
    public int Price;

    protected override void Start() => Price = ShownCar.StartPrice(Price);

    public void SetFrontHeight(float f) => ShownCar.Get(this)?.SetFrontWheelSuspension(f);

    public void SetRearHeight(float f) => ShownCar.Get(this)?.SetRearWheelSuspension(f);

    public void SetFrontCamber(float f) => ShownCar.Get(this)?.SetFrontWheelCamber(f);

    public void SetRearCamber(float f) => ShownCar.Get(this)?.SetRearWheelCamber(f);

    public void Buy()
    {
        if (ShownCar.Get(this) is not { } car || !CGData.SetPurchase(Price, "ride height and camber"))
        {
            return;
        }
        car.SaveCarsuspensions();
        car.Save();
    }
}
