using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.garage;

/// <summary>Hides its own object once a car has been chosen; until then it stays as the scene left it.</summary>
public sealed class CarBoughtChecker : Behaviour
{
    protected override void OnEnable()
    {
        if (CGData.Data.ChosenCar != ModelViewer.NoCar)
        {
            gameObject.SetActive(false);
        }
    }
}
