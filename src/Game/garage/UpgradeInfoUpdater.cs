/*
 * Displays the shown car's performance upgrades and sells new ones. Enabling the page switches the
 * cells off and redraws them from the car's record, and a changed digit setting redraws them
 * again. Engine and gearbox presses go through BuyLevel, which raises a level by one; the extras
 * go through BuyExtra, which turns a flag on once. Both take the payment first, then change the
 * record, save the car and apply the part, so a refused payment leaves the record untouched.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.online;
using Khiaban.Game.ui;

namespace Khiaban.Game.garage;

/// <summary>
/// The performance panel: which engine and gearbox levels and which extras the shown car has, their
/// prices and figures, and the purchases. Free tuning does not apply here.
/// </summary>
public sealed class UpgradeInfoUpdater : Behaviour
{
    public const string LimitTitle = "حد ارتقا پر شده است";

    public List<GameObject> EngineUpgradeCell = [];
    public List<GameObject> GearboxUpgradeCell = [];
    public GameObject? NOSCell;
    public GameObject? TurboCell;
    public GameObject? ExahutCell;
    public GameObject? Pentimati;
    public List<Text> EngineTorqueTitles = [];
    public List<Text> GearBoxTitles = [];
    public Text? EnginePriceTitle;
    public Text? GearboxPriceTitle;
    public Text? NOSUpgradePriceTitle;
    public Text? TurboUpgradePriceTitle;
    public Text? ExahutUpgradePriceTitle;
    public Text? PentimatiPriceTitle;
    public int NOSPrice;
    public int TurboSPrice;
    public int ExahutSPrice;
    public int PentimatiSPrice;
    public int EngineUpgradePrice;
    public int GearboxUpgradePrice;
    /// <summary>
    /// The record found by the last UpdateUI, null when no car was shown; the two level upgrades
    /// work from it.
    /// </summary>
    public CarData? carData;

    private bool _persian;

    protected override void OnEnable()
    {
        Clear();
        UpdateUI();
    }

    // The figures follow a change of the digit setting made while the page is open.
    protected override void Update()
    {
        if (_persian != NumberText.persian)
        {
            UpdateUI();
        }
    }

    /// <summary>
    /// Light only switches cells on, so without this a redraw that goes from level 3 to level 1
    /// would leave three cells lit.
    /// </summary>
    public void Clear()
    {
        NOSCell?.SetActive(false);
        TurboCell?.SetActive(false);
        ExahutCell?.SetActive(false);
        foreach (var cell in EngineUpgradeCell)
        {
            cell?.SetActive(false);
        }
        foreach (var cell in GearboxUpgradeCell)
        {
            cell?.SetActive(false);
        }
    }

    public void UpdateUI()
    {
        // Stored before the null check, so that with no car shown Update does not redraw on every
        // frame.
        _persian = NumberText.persian;
        carData = EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData;
        if (carData is null)
        {
            return;
        }
        Light(EngineUpgradeCell, carData.CurrentEngineTorque);
        Light(GearboxUpgradeCell, carData.CurrentGearBox);
        NOSCell?.SetActive(carData.UseNOS);
        TurboCell?.SetActive(carData.UseTurbo);
        ExahutCell?.SetActive(carData.UseExhausts);
        Pentimati?.SetActive(carData.Pentiumatic);
        Write(EnginePriceTitle, EngineUpgradePrice);
        Write(GearboxPriceTitle, GearboxUpgradePrice);
        Write(TurboUpgradePriceTitle, TurboSPrice);
        Write(ExahutUpgradePriceTitle, ExahutSPrice);
        Write(NOSUpgradePriceTitle, NOSPrice);
        Write(PentimatiPriceTitle, PentimatiSPrice);
        Figures(EngineTorqueTitles, carData.EngineTorque);
        Figures(GearBoxTitles, carData.GearBox);
    }

    public void SetNOS() => BuyExtra("nitrous", d => d.UseNOS, d => d.UseNOS = true, NOSPrice, (car, _) => car.SetNOS(true));

    public void SetTurbo() => BuyExtra("turbo", d => d.UseTurbo, d => d.UseTurbo = true, TurboSPrice, (car, _) => car.SetTurbo(true));

    public void SetExahut() => BuyExtra("exhausts", d => d.UseExhausts, d => d.UseExhausts = true, ExahutSPrice, (car, _) => car.SetExhausts(true));

    public void SetPentimati() => BuyExtra("air suspension", d => d.Pentiumatic, d => d.Pentiumatic = true, PentimatiSPrice, null);

    public void UpgradeEngineTorque()
    {
        if (carData is null)
        {
            UpdateUI();
        }
        if (carData is { } data)
        {
            // Levels index the table from 0, so a five-entry table tops out at level 4. The apply
            // step reads the level when it runs, after the raise, and so passes on the new one.
            BuyLevel("engine level", data.CurrentEngineTorque >= data.EngineTorque.Length - 1, EngineUpgradePrice, () => data.CurrentEngineTorque++,
                car => car.SetEngineTroque(data.CurrentEngineTorque));
        }
        UpdateUI();
    }

    public void UpgradeGearBox()
    {
        if (carData is null)
        {
            UpdateUI();
        }
        if (carData is { } data)
        {
            BuyLevel("gearbox level", data.CurrentGearBox >= data.GearBox.Length - 1, GearboxUpgradePrice, () => data.CurrentGearBox++,
                car => car.SetGearBox(data.CurrentGearBox));
        }
        UpdateUI();
    }

    private void BuyLevel(string what, bool atTop, int price, Action raise, Action<vehicle.Spawner> apply)
    {
        if (atTop)
        {
            Vesk_Notification.Notif(new Vesk_Notification_Message(1, 1f, LimitTitle, "", null, null, null));
            return;
        }
        // The car is looked up before the payment, so nothing is charged when none is shown.
        var car = ShownCar.Get(this);
        if (car is null || !CGData.SetPurchase(price, what))
        {
            return;
        }
        raise();
        car.Save();
        // The shown car drives with the new level at once, so its figures move with the purchase.
        apply(car);
    }

    /// <summary>
    /// Sells a one-time extra: the has test keeps an owned extra from being paid for twice, and
    /// give marks it in the record. A null apply, as for the air suspension, means only the record
    /// changes.
    /// </summary>
    private void BuyExtra(string what, Func<CarData, bool> has, Action<CarData> give, int price, Action<vehicle.Spawner, CarData>? apply)
    {
        if (ShownCar.Get(this) is not { } car)
        {
            return;
        }
        var data = car.CarSO!.CarData;
        if (has(data))
        {
            return;
        }
        if (CGData.SetPurchase(price, what))
        {
            give(data);
            car.Save();
            apply?.Invoke(car, data);
        }
        UpdateUI();
    }

    private static void Light(List<GameObject> cells, int level)
    {
        // Counts down from the smaller of level and cell count: level 2 with four cells lights
        // cells 1 and 0, level 0 lights none, and a level above the cell count stays in range.
        for (var k = Math.Min(level, cells.Count) - 1; k >= 0; k--)
        {
            cells[k]?.SetActive(true);
        }
    }

    private static void Write(Text? label, int price)
    {
        if (label)
        {
            label!.text = NumberText.Of(price);
        }
    }

    private static void Figures(List<Text> titles, float[] table)
    {
        for (var k = 0; k < titles.Count; k++)
        {
            if (titles[k])
            {
                // Entry 0 belongs to the level before any upgrade, so title k shows entry k + 1:
                // with a four-entry table, titles 0 to 2 get figures and later ones are blanked.
                titles[k].text = k + 1 < table.Length ? NumberText.Of(table[k + 1]) : "";
            }
        }
    }
}
