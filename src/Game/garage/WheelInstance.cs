using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>A wheel button (or the car's own wheels): tries the wheels on the shown car and hands buying and applying to the purchase panel.</summary>
public sealed class WheelInstance : Behaviour
{
    public bool Deafault;
    public int Index;
    public int Price;

    protected override void Start() => Price = ShownCar.StartPrice(Price);

    public void Set() => PartSlot.Wheels.Select(this, Deafault, Index, Price);

    /// <summary>Whether this button's wheels are the shown car's: the car's own wheels, or a bought set.</summary>
    public bool owned => PartSlot.Wheels.Owns(Deafault, Index);
}
