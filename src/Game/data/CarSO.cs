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
    }
}
