using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Game.data;
using Khiaban.Game.settings;

namespace Khiaban.Game.missions;

/// <summary>
/// The fuel panel's logic: open it, buy a fixed amount of fuel, be towed when the tank is empty and
/// the wallet cannot pay, or close it and leave the car standing, with a HUD button to come back.
/// </summary>
public class FuelCheckerUI : Behaviour
{
    public GameObject? UIobj;
    public int FuelCost = 300;
    public float AddAmount = 5f;

    /// <summary>The reserve the tow leaves in the tank: enough to reach the fuel station, and no more.</summary>
    public float TowAmount = 3f;

    /// <summary>The tow button, shown only while <see cref="canTow"/>.</summary>
    public GameObject? TowButton;

    /// <summary>The HUD button that opens the panel again after it was closed on an empty tank.</summary>
    public GameObject? OpenButton;

    /// <summary>The rewarded video that fills the tank, shown only while the tank is empty.</summary>
    public GameObject? AdButton;

    /// <summary>The panel's line of text; it says why the panel is open.</summary>
    public Text? MessageText;

    /// <summary>
    /// True only with an empty tank and too few coins for fuel: a player with fuel can drive to the
    /// station, and one with coins can buy.
    /// </summary>
    public bool canTow => CGData.Data.Money < FuelCost && isEmpty;

    /// <summary>True while the player's car stands with an empty tank.</summary>
    public bool isEmpty => Checker()?.isEmpty ?? false;

    public void Open()
    {
        if (UIobj is null || !UIobj)
        {
            Debug.LogError($"FuelCheckerUI on {gameObject.name}: no fuel panel is set.");
            return;
        }
        if (MessageText)
        {
            MessageText!.text = isEmpty ? FuelPanel.EmptyMessage : FuelPanel.StationMessage;
        }
        if (!UIobj.activeSelf)
        {
            UIobj.SetActive(true);
        }
        Refresh();
    }

    public void Buy()
    {
        if (CGData.SetPurchase(FuelCost, "fuel"))
        {
            Settle();
        }
    }

    public void Settle()
    {
        Hide();
        if (Checker() is { } checker)
        {
            checker.AddFuel(AddAmount);
        }
        else
        {
            Debug.LogError("FuelCheckerUI: the scene has no car with a FuelChecker; no fuel was added.");
        }
        Refresh();
    }

    /// <summary>The rewarded video's prize: a full tank.</summary>
    public void FillByAd()
    {
        Hide();
        if (Checker() is { } checker)
        {
            checker.FullFuel();
        }
        else
        {
            Debug.LogError("FuelCheckerUI: the scene has no car with a FuelChecker; the video's full tank went nowhere.");
        }
        Refresh();
    }

    /// <summary>The honest way out for a player with neither coins nor fuel: the reserve, and only then.</summary>
    public void Tow()
    {
        if (!canTow)
        {
            Debug.LogError($"FuelCheckerUI: the tow is only for an empty tank and a wallet below {FuelCost} coins; drive to the station or buy fuel instead.");
            return;
        }
        Hide();
        if (Checker() is { } checker)
        {
            checker.FillTo(TowAmount);
        }
        else
        {
            Debug.LogError("FuelCheckerUI: the scene has no car with a FuelChecker; the tow added no fuel.");
        }
        Refresh();
    }

    /// <summary>Closes the panel without fuel; an empty tank keeps the car standing, and the HUD button brings the panel back.</summary>
    public void Close()
    {
        Hide();
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Hide()
    {
        UIobj?.SetActive(false);
        // Another panel (the pause menu) may still hold the pause.
        if (!GameSpeedSetter.isHeld)
        {
            Time.timeScale = 1f;
        }
    }

    private void Refresh()
    {
        var tow = canTow;
        if (TowButton is not null && TowButton && TowButton.activeSelf != tow)
        {
            TowButton.SetActive(tow);
        }
        var empty = isEmpty;
        if (AdButton is not null && AdButton && AdButton.activeSelf != empty)
        {
            AdButton.SetActive(empty);
        }
        var reopen = empty && !(UIobj is not null && UIobj && UIobj.activeSelf);
        if (OpenButton is not null && OpenButton && OpenButton.activeSelf != reopen)
        {
            OpenButton.SetActive(reopen);
        }
    }

    private FuelChecker? _checker;

    // Asked every frame; the city is large, so the car is looked up again only once it is gone (a respawn or an off-road switch).
    private FuelChecker? Checker()
    {
        if (_checker is null || !_checker || !_checker.isActiveAndEnabled)
        {
            _checker = FindObjectOfType<FuelChecker>();
        }
        return _checker;
    }
}
