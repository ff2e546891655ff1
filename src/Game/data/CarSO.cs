using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// The catalogue entry of one car. It starts with the car's factory record; the car's assembler
/// replaces that with the saved record, and every object made from this entry shares it.
/// </summary>
public class CarSO : EngineObject
{
    public CarData CarData = new();

    /// <summary>Brake torque of the car's controller, newton-metres; the car's own, not part of the saved record.</summary>
    public float BrakeTorque = 2200f;

    /// <summary>The car's steering lock in degrees; the car's own, not part of the saved record.</summary>
    public float SteerLock = 32f;

    public CarSO()
    {
    }

    public CarSO(CarData factoryRecord)
    {
        CarData = factoryRecord;
        name = factoryRecord.Name;
        // The live record is edited in place; a saved record is mended from this untouched copy.
        this.factoryRecord = factoryRecord.Clone();
        this.factoryRecord.GearBox = Copy(factoryRecord.GearBox);
        this.factoryRecord.EngineTorqueRPM = Copy(factoryRecord.EngineTorqueRPM);
        this.factoryRecord.EngineTorque = Copy(factoryRecord.EngineTorque);
        this.factoryRecord.BoughtSpoilers = Copy(factoryRecord.BoughtSpoilers);
        this.factoryRecord.BoughtWheels = Copy(factoryRecord.BoughtWheels);
        this.factoryRecord.BoughtTexture = Copy(factoryRecord.BoughtTexture);
    }

    /// <summary>The record the car ships with, as it was when the entry was made (colours are replaced, never edited, so they are shared).</summary>
    public CarData? factoryRecord { get; }

    private static T[] Copy<T>(T[] array) => array is null ? null! : (T[])array.Clone();
}
