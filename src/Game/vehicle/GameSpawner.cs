using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.online;

namespace Khiaban.Game.vehicle;

/// <summary>Owns the player's car in the city: places the chosen car at start and replaces it on request.</summary>
public class GameSpawner : Behaviour
{
    public const string OffroadOnTitle = "آفرود روشن شد";
    public const string OffroadOnText = "حالا با خودروی آفرود می‌رانید.";
    public const string OffroadOffTitle = "آفرود خاموش شد";
    public const string OffroadOffText = "دوباره با خودروی خودتان می‌رانید.";

    public GameObject? OffroadCar;
    public GameObject? Cartest;
    public GameObject? NOSButton;
    public List<GameObject> Cars = [];
    public List<Transform> StartPlace = [];
    public GameObject? CurrentCar;

    [SerializeField]
    private Transform? CurrentPlace;

    [SerializeField]
    private bool offroad;

    private bool _fallbackReported;

    /// <summary>The start place in use; recovery volumes move it.</summary>
    public Transform? currentPlace => CurrentPlace;

    public bool isOffroad => offroad;

    /// <summary>The chosen car's template (not the placed car).</summary>
    public GameObject? GetCurrentCar()
    {
        var index = CGData.Data.ChosenCar;
        if (index < 0 || index >= Cars.Count)
        {
            if (Cars.Count == 0)
            {
                Debug.LogError("GameSpawner: no car templates are set; no car can be placed.");
                return null;
            }
            if (!_fallbackReported)
            {
                _fallbackReported = true;
                Debug.LogError($"GameSpawner: no car is chosen (ChosenCar {index}, there are {Cars.Count} cars); the garage should have stopped this. Driving car 0 instead.");
            }
            return Cars[0];
        }
        return Cars[index];
    }

    protected override void Start()
    {
        Resources.UnloadUnusedAssets();
        if (StartPlace.Count == 0)
        {
            Debug.LogError("GameSpawner: no start places are set; no car is placed.");
            return;
        }
        CurrentPlace = StartPlace[Khiaban.Engine.Random.Range(0, StartPlace.Count - 1)];
        CurrentCar = Place(GetCurrentCar(), CurrentPlace);
        if (NOSButton is not null && NOSButton)
        {
            var useNos = CurrentCar?.GetComponent<Spawner>()?.CarSO?.CarData?.UseNOS ?? false;
            NOSButton.SetActive(useNos);
        }
    }

    /// <summary>Replaces the placed car with a new one at <paramref name="t"/>; the mode is left as it is.</summary>
    public GameObject? SpawCar(bool offroad, Transform t)
    {
        if (CurrentCar is not null && CurrentCar)
        {
            Destroy(CurrentCar);
        }
        CurrentCar = Place(offroad ? OffroadCar : GetCurrentCar(), t);
        return CurrentCar;
    }

    /// <summary>
    /// Off-road car (<paramref name="b"/> true) or the chosen car, in the placed car's pose; a popup
    /// tells the player which car they now drive.
    /// </summary>
    public void SwitchOffroadMode(bool b)
    {
        offroad = b;
        if (CurrentCar is null || !CurrentCar)
        {
            Debug.LogError("GameSpawner: no car is placed to switch; the new car goes to the current start place.");
            CurrentCar = Place(b ? OffroadCar : GetCurrentCar(), CurrentPlace);
        }
        else
        {
            var position = CurrentCar.transform.position;
            var rotation = CurrentCar.transform.rotation;
            Destroy(CurrentCar);
            var template = b ? OffroadCar : GetCurrentCar();
            CurrentCar = template is null ? null : Instantiate(template, position, rotation);
        }
        if (CurrentCar is not null && CurrentCar)
        {
            Vesk_Notification.Notif(new Vesk_Notification_Message(NotificationPanels.Success, 2f,
                b ? OffroadOnTitle : OffroadOffTitle, b ? OffroadOnText : OffroadOffText, null, null, null));
        }
    }

    /// <summary>A new car, in the current mode, at the current start place.</summary>
    public void Respawn()
    {
        if (CurrentCar is not null && CurrentCar)
        {
            Destroy(CurrentCar);
        }
        CurrentCar = Place(offroad ? OffroadCar : GetCurrentCar(), CurrentPlace);
    }

    /// <summary>Moves the current start place itself to <paramref name="t"/>'s pose.</summary>
    public void SetLasLocation(Transform t)
    {
        if (CurrentPlace is null || !CurrentPlace)
        {
            Debug.LogError("GameSpawner: no current start place to move; the recovery point is ignored.");
            return;
        }
        CurrentPlace.position = t.position;
        CurrentPlace.rotation = t.rotation;
    }

    private static GameObject? Place(GameObject? template, Transform? place)
    {
        if (template is null || !template)
        {
            Debug.LogError("GameSpawner: the car template is missing; no car is placed.");
            return null;
        }
        if (place is null || !place)
        {
            Debug.LogError("GameSpawner: no start place to put the car on; no car is placed.");
            return null;
        }
        return Instantiate(template, place.position, place.rotation);
    }
}
