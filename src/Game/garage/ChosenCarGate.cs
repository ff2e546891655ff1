using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.garage;

/// <summary>
/// Keeps the way to the city only while a car is chosen, and takes the buy-a-car-first hint away
/// as soon as a car becomes chosen during the visit.
/// </summary>
public sealed class ChosenCarGate : Behaviour
{
    public GameObject? cityButton;
    public GameObject? hint;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var chosen = CGData.Data.ChosenCar != ModelViewer.NoCar;
        cityButton?.SetActive(chosen);
        if (chosen && hint && hint!.activeSelf)
        {
            hint.SetActive(false);
        }
    }
}
