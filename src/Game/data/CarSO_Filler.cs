using Khiaban.Engine;

namespace Khiaban.Game.data;

/// <summary>
/// Authoring aid on a car beside its assembler: copies the model's body colour and suspension into
/// the car's live record. It saves nothing; the values reach the file at the garage's next save.
/// </summary>
public class CarSO_Filler : Behaviour
{
    public CarData? data;
    public ICarAssembler? spawner;

    protected override void Start()
    {
        spawner = GetComponent<ICarAssembler>();
        if (spawner is null)
        {
            Debug.LogError($"{nameof(CarSO_Filler)} on {name} has no car assembler beside it; nothing is filled.");
            return;
        }
        data = spawner.carEntry?.CarData;
        if (data is null)
        {
            Debug.LogError($"The assembler on {name} has no catalogue entry; nothing is filled.");
            return;
        }
        if (spawner.bodyMaterial is { } material && material)
        {
            var body = material.color;
            data.BodyColor = new CarData.Color(body.r, body.g, body.b, body.a);
        }
        else
        {
            Debug.LogError($"The assembler on {name} has no body material; the body colour is left as it was.");
        }
        data.FrontWheelSus = spawner.frontLeftSuspensionDistance;
        data.RearWheelSus = spawner.rearLeftSuspensionDistance;
    }
}
