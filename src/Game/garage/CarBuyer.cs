/*
 * Polls the showroom every frame, so the panels and the price follow the shown car without any
 * event from the viewer. BuyCar only pays and updates the record; the next Update reads CarBought
 * and swaps the panels.
 */
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.ui;

namespace Khiaban.Game.garage;

/// <summary>Shows the buy panel with the price of a car the player does not own, else the upgrade panel, and buys the shown car.</summary>
public sealed class CarBuyer : Behaviour
{
    public Text? PriceTitle;
    public GameObject? BuyPanelUI;
    public GameObject? UpgradePanelUi;
    public ModelViewer? modelViewer;

    protected override void Start() => modelViewer = FindObjectOfType<ModelViewer>();

    protected override void Update()
    {
        // Without a viewer, a shown car or its record, both panels stay as they were last set.
        if (Record() is not { } data)
        {
            return;
        }
        if (!data.CarBought)
        {
            if (PriceTitle)
            {
                PriceTitle!.text = NumberText.Of(data.CarPrice);
            }
            BuyPanelUI?.SetActive(true);
            UpgradePanelUi?.SetActive(false);
        }
        else
        {
            BuyPanelUI?.SetActive(false);
            UpgradePanelUi?.SetActive(true);
        }
    }

    public void BuyCar()
    {
        var car = modelViewer ? modelViewer!.GetCurrentCar() : null;
        if (car?.CarSO?.CarData is not { } data)
        {
            Debug.LogError($"{name}: no car is shown to buy.");
            return;
        }
        // Payment comes first: a refused purchase leaves the record untouched and unsaved, while
        // an accepted one sets the flag before Save.
        if (CGData.SetPurchase(data.CarPrice, "car " + data.Name))
        {
            data.CarBought = true;
            car.Save();
        }
    }

    private CarData? Record() => modelViewer ? modelViewer!.GetCurrentCar()?.CarSO?.CarData : null;
}
