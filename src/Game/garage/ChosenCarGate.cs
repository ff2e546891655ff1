using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.content;
using Khiaban.Game.data;

namespace Khiaban.Game.garage;

/// <summary>
/// Keeps the way to the city only while a car is chosen, and takes the buy-a-car-first hint away
/// as soon as a car becomes chosen during the visit. While the stand shows another car than the
/// chosen one (a car not owned), the button's second line names the car that will drive.
/// </summary>
public sealed class ChosenCarGate : Behaviour
{
    public const string CityText = "رفتن به شهر";
    public const string WithText = "با";

    public GameObject? cityButton;
    public GameObject? hint;
    public ModelViewer? viewer;

    /// <summary>The city button's label.</summary>
    public Text? cityLabel;

    public float fontSize = 52f;
    public float twoLineFontSize = 38f;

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
        if (cityLabel)
        {
            var other = chosen ? OtherDriven() : null;
            var text = other is null ? CityText : $"{CityText}\n{WithText} {CarCatalogue.DisplayName(other)}";
            if (cityLabel!.text != text)
            {
                cityLabel.text = text;
                cityLabel.fontSize = other is null ? fontSize : twoLineFontSize;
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
