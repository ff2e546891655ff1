/*
 * Holds the index and object of the shown car, which the other garage scripts read through
 * CurrentModel and GetCurrentCar. Stepping hides the current model, moves the index and shows the
 * new one, while Update records an owned car as chosen. SetCarFree changes catalogue entries, even
 * of cars not yet shown.
 */
using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;
using Khiaban.Packages.VehiclePhysics;

namespace Khiaban.Game.garage;

/// <summary>
/// The showroom: shows exactly one of its cars, steps to the next or previous one, and chooses the
/// shown car whenever the player owns it.
/// </summary>
public sealed class ModelViewer : Behaviour
{
    public const string CurrentIndexKey = "Current Index";
    /// <summary>
    /// Marks that no car is chosen. It has to stay outside the indices of Models, or the car at
    /// index 100 would count as no choice.
    /// </summary>
    public const int NoCar = 100;

    public List<GameObject> Models = [];
    public GameObject? CurrentModel;
    public int CurrentIndex;

    /// <summary>
    /// Only the starting car is activated and no other is hidden, so the scene has to begin with
    /// the other models inactive.
    /// </summary>
    protected override void Start()
    {
        if (Models.Count == 0)
        {
            Debug.LogError($"{name}: the showroom has no cars.");
            return;
        }
        var chosen = CGData.Data.ChosenCar;
        CurrentIndex = chosen == NoCar ? 0 : chosen;
        if (CurrentIndex < 0 || CurrentIndex >= Models.Count)
        {
            Debug.LogError($"{name}: the chosen car {chosen} is not one of the showroom's {Models.Count} cars; showing the first.");
            CurrentIndex = 0;
        }
        Show();
    }

    /// <summary>
    /// Browsing to an owned car is enough to choose it. On a car not owned, ChosenCar keeps its
    /// earlier value, so it can differ from CurrentIndex.
    /// </summary>
    protected override void Update()
    {
        if (GetCurrentCar()?.CarSO?.CarData is { CarBought: true })
        {
            CGData.Data.ChosenCar = CurrentIndex;
        }
    }

    /// <summary>The assembler of the car shown now.</summary>
    public Spawner? GetCurrentCar() => CurrentModel ? CurrentModel!.GetComponent<Spawner>() : null;

    /// <summary>
    /// Stepping does not wrap: with 5 cars, index 4 stays 4 and the same car is hidden and shown
    /// again.
    /// </summary>
    public void NextModel()
    {
        Hide();
        if (CurrentIndex < Models.Count - 1)
        {
            CurrentIndex++;
            // Start goes by ChosenCar and does not read this key.
            PlayerPrefs.SetInt(CurrentIndexKey, CurrentIndex);
        }
        Show();
    }

    public void PreviousModel()
    {
        Hide();
        if (CurrentIndex > 0)
        {
            CurrentIndex--;
            PlayerPrefs.SetInt(CurrentIndexKey, CurrentIndex);
        }
        Show();
    }

    public void SetHeadLight(bool v)
    {
        if (CurrentModel && CurrentModel!.GetComponent<CarController>() is { } car)
        {
            car.lowBeam = v;
        }
        Debug.Log(CurrentModel ? CurrentModel!.name : "no car is shown");
    }

    public void SetAllCarsFree()
    {
        for (var i = 0; i < Models.Count; i++)
        {
            SetCarFree(i);
        }
    }

    public void SetCarFree(int index)
    {
        if (index < 0 || index >= Models.Count)
        {
            Debug.LogError($"{name}: there is no car {index} among the showroom's {Models.Count} cars.");
            return;
        }
        var spawner = Models[index] ? Models[index].GetComponent<Spawner>() : null;
        if (spawner?.CarSO is null)
        {
            Debug.LogError($"{name}: car {index} has no assembler with a catalogue entry.");
            return;
        }
        if (!_shown.Contains(spawner))
        {
            // Not yet shown, so its entry may still hold the factory record; saving that would wipe the player's customisation.
            LoadSavedRecord(spawner);
        }
        // Only the price changes. CarBought stays as it was, so an unowned car still has to be
        // bought, for 0.
        spawner.CarSO.CarData.CarPrice = 0;
        spawner.Save();
    }

    /// <summary>
    /// Cars that Show has activated. Their entries are taken to hold the saved record already, so
    /// SetCarFree does not reload them.
    /// </summary>
    private readonly HashSet<Spawner> _shown = [];

    private void Hide()
    {
        if (CurrentModel)
        {
            CurrentModel!.SetActive(false);
        }
    }

    /// <summary>
    /// For a missing entry CurrentModel keeps its previous value.
    /// </summary>
    private void Show()
    {
        if (CurrentIndex < 0 || CurrentIndex >= Models.Count || !Models[CurrentIndex])
        {
            Debug.LogError($"{name}: car {CurrentIndex} of the showroom is missing.");
            return;
        }
        CurrentModel = Models[CurrentIndex];
        CurrentModel.SetActive(true);
        if (CurrentModel.GetComponent<Spawner>() is { } spawner)
        {
            _shown.Add(spawner);
        }
    }

    private void LoadSavedRecord(Spawner spawner) => CarRecords.LoadSaved(spawner.CarSO!, name);
}
