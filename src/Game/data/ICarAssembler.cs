using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>What a car's assembler shows of the car it builds, for components that read the model back into the record.</summary>
public interface ICarAssembler
{
    /// <summary>The catalogue entry; it holds the saved record once the assembler has loaded one.</summary>
    CarSO? carEntry { get; }

    /// <summary>The body's material, whose colour is the body paint.</summary>
    Material? bodyMaterial { get; }

    float frontLeftSuspensionDistance { get; }

    float rearLeftSuspensionDistance { get; }
}
