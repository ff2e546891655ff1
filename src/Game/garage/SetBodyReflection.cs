using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>Previews a body smoothness on the shown car and writes it to the car's live record; the next save of the car keeps it.</summary>
public sealed class SetBodyReflection : Behaviour
{
    public void SetReflection(float v)
    {
        if (FindObjectOfType<ModelViewer>()?.GetCurrentCar() is not { } car)
        {
            Debug.LogError($"{name}: no car is shown in the showroom.");
            return;
        }
        car.CarBodyMaterial?.SetFloat("_Glossiness", v);
        if (car.CarSO?.CarData is { } data)
        {
            data.BodySmoothness = v;
        }
    }
}
