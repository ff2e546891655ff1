using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.missions;

/// <summary>The fuel panel's logic: open it, buy a fixed amount of fuel, or be towed when the wallet cannot pay.</summary>
public class FuelCheckerUI : Behaviour
{
    public GameObject? UIobj;
    public int FuelCost = 300;
    public float AddAmount = 5f;

    /// <summary>Fuel given by the tow: enough to reach the fuel station.</summary>
    public float TowAmount = 3f;

    /// <summary>The tow button, shown only while the wallet cannot pay <see cref="FuelCost"/>.</summary>
    public GameObject? TowButton;

    /// <summary>True while the wallet cannot pay for fuel, so the tow is offered.</summary>
    public bool canTow => CGData.Data.Money < FuelCost;

    public void Open()
    {
        if (UIobj is null || !UIobj)
        {
            Debug.LogError($"FuelCheckerUI on {gameObject.name}: no fuel panel is set.");
            return;
        }
        if (!UIobj.activeSelf)
        {
            UIobj.SetActive(true);
        }
    }

    public void Buy()
    {
        if (CGData.SetPurchase(FuelCost))
        {
            Settle();
        }
    }

    public void Settle()
    {
        UIobj?.SetActive(false);
        Time.timeScale = 1f;
        if (FindObjectOfType<FuelChecker>() is { } checker)
        {
            checker.AddFuel(AddAmount);
        }
        else
        {
            Debug.LogError("FuelCheckerUI: the scene has no car with a FuelChecker; no fuel was added.");
        }
    }

    /// <summary>The honest way out for a player with neither coins nor fuel: a little fuel, only while buying is impossible.</summary>
    public void Tow()
    {
        if (!canTow)
        {
            Debug.LogError($"FuelCheckerUI: the tow is only for a wallet below {FuelCost} coins; buy fuel instead.");
            return;
        }
        UIobj?.SetActive(false);
        Time.timeScale = 1f;
        if (FindObjectOfType<FuelChecker>() is { } checker)
        {
            checker.AddFuel(TowAmount);
        }
        else
        {
            Debug.LogError("FuelCheckerUI: the scene has no car with a FuelChecker; the tow added no fuel.");
        }
    }

    /// <summary>Closes the panel without fuel; an empty tank opens it again.</summary>
    public void Close()
    {
        UIobj?.SetActive(false);
        Time.timeScale = 1f;
    }

    protected override void Update()
    {
        if (TowButton is not null && TowButton && TowButton.activeSelf != canTow)
        {
            TowButton.SetActive(canTow);
        }
    }
}
