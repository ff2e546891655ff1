using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>A spoiler button (or the car's own spoiler): tries the spoiler on the shown car and hands buying and applying to the purchase panel.</summary>
public sealed class SpoilerInstance : Behaviour
{
    public bool Default;
    public int Index;
    public int Price;

    protected override void Start() => Price = ShownCar.StartPrice(Price);

    public void Set() => PartSlot.Spoilers.Select(this, Default, Index, Price);

    /// <summary>Whether this button's spoiler is the shown car's: its own, or a bought one.</summary>
    public bool owned => PartSlot.Spoilers.Owns(Default, Index);
}
