using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>A wheel button (or the car's own wheels): tries the wheels on the shown car and hands buying and applying to the purchase panel.</summary>
public sealed class WheelInstance : Behaviour
{
    public bool Deafault;
    public int Index;
    public int Price;

    protected override void Start() => Price = ShownCar.StartPrice(Price);

    public void Set()
    {
        if (ShownCar.Get(this) is not { } car || PartButtons.Panel(this) is not { } panel)
        {
            return;
        }
        var data = car.CarSO!.CarData;
        if (!Deafault && !PartButtons.InList(this, data.BoughtWheels, Index, "BoughtWheels"))
        {
            return;
        }
        car.SpawnWheel(Index, Deafault);
        Debug.Log(Deafault ? "True" : "False");
        var index = Index;
        if (Deafault)
        {
            if (data.DefaultWheel)
            {
                panel.SetChosenUI();
            }
            else
            {
                panel.SetDoneUi(() => Apply(index, true));
            }
        }
        else if (!data.BoughtWheels[index])
        {
            panel.SetPurChaseUi(() => data.BoughtWheels[index] = true, () => Apply(index, false), Price);
        }
        else if (data.WheelIndex == index)
        {
            panel.SetChosenUI();
        }
        else
        {
            panel.SetDoneUi(() => Apply(index, false));
        }
    }

    /// <summary>Whether this button's wheels are the shown car's: the car's own wheels, or a bought set.</summary>
    public bool owned => Deafault || ShownCarOwns();

    private bool ShownCarOwns() =>
        EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData is { } data && Index >= 0 && Index < data.BoughtWheels.Length && data.BoughtWheels[Index];

    private void Apply(int index, bool useDefault)
    {
        if (ShownCar.Get(this) is not { } car)
        {
            return;
        }
        car.CarSO!.CarData.WheelIndex = index;
        car.CarSO.CarData.DefaultWheel = useDefault;
        car.Save();
    }
}
