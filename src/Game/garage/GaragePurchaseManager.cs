using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.ui;

namespace Khiaban.Game.garage;

/// <summary>
/// The garage's purchase panel for parts: the part is on the car, it must be bought (price and buy
/// button), or it is owned and may be applied. The part's button hands over what buying and applying do.
/// </summary>
public sealed class GaragePurchaseManager : Behaviour
{
    public GameObject? ChosenUI;
    public GameObject? PurchaseUI;
    public GameObject? DoneUI;
    public Text? PriceTitle;
    public int Price;
    public Action? BuyAction;
    public Action? SaveAction;

    public void Clear()
    {
        ChosenUI?.SetActive(false);
        DoneUI?.SetActive(false);
        PurchaseUI?.SetActive(false);
    }

    public void SetChosenUI()
    {
        Clear();
        ChosenUI?.SetActive(true);
    }

    public void SetPurChaseUi(Action? action, Action? actionDone, int price)
    {
        Clear();
        PurchaseUI?.SetActive(true);
        Price = price;
        BuyAction = action;
        SaveAction = actionDone;
        if (PriceTitle)
        {
            PriceTitle!.text = NumberText.Of(price);
        }
    }

    public void SetDoneUi(Action? action)
    {
        Clear();
        SaveAction = action;
        DoneUI?.SetActive(true);
    }

    /// <summary>Pays for the offered part; a refusal leaves the purchase panel and the part unowned.</summary>
    public void Buy()
    {
        if (!CGData.SetPurchase(Price, "garage part"))
        {
            return;
        }
        BuyAction?.Invoke();
        Clear();
        DoneUI?.SetActive(true);
    }

    /// <summary>Puts the selected part on record.</summary>
    public void Save()
    {
        SaveAction?.Invoke();
        Clear();
        ChosenUI?.SetActive(true);
    }
}
