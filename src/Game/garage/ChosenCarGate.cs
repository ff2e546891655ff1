using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.data;

namespace Khiaban.Game.garage;

/// <summary>
/// Keeps the way to the city only while a car is chosen, and takes the buy-a-car-first hint away
/// as soon as a car becomes chosen during the visit. While the stand shows another car than the
/// chosen one (a car not owned), a caption over the button names the car that will drive.
/// </summary>
public sealed class ChosenCarGate : Behaviour
{
    public const string DrivesText = "رانندگی با";

    public GameObject? cityButton;
    public GameObject? hint;
    public ModelViewer? viewer;
    public Text? drivesCaption;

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
        if (drivesCaption)
        {
            var other = chosen ? OtherDriven() : null;
            drivesCaption!.gameObject.SetActive(other is not null);
            if (other is not null)
            {
                drivesCaption.text = $"{DrivesText} {CarCatalogue.DisplayName(other)}";
            }
        }
    }

    /// <summary>The chosen car's name when the stand shows a different car; null otherwise.</summary>
    private string? OtherDriven()
    {
        if (viewer is null || !viewer || viewer.Models.Count == 0)
        {
            return null;
        }
        var chosen = CGData.Data.ChosenCar;
        if (chosen == viewer.CurrentIndex || chosen < 0 || chosen >= viewer.Models.Count || !viewer.Models[chosen])
        {
            return null;
        }
        return viewer.Models[chosen].GetComponent<vehicle.Spawner>()?.CarSO?.CarData.Name;
    }
}
