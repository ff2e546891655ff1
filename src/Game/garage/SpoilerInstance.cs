using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>A spoiler button (or the car's own spoiler): tries the spoiler on the shown car and hands buying and applying to the purchase panel.</summary>
public sealed class SpoilerInstance : Behaviour
{
    public bool Default;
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
        if (!Default && !PartButtons.InList(this, data.BoughtSpoilers, Index, "BoughtSpoilers"))
        {
            return;
        }
        car.SpawnSpoiler(Index, Default);
        var index = Index;
        if (Default)
        {
            if (data.DefaultSpoiler)
            {
                panel.SetChosenUI();
            }
            else
            {
                panel.SetDoneUi(() => Apply(index, true));
            }
        }
        else if (!data.BoughtSpoilers[index])
        {
            panel.SetPurChaseUi(() => data.BoughtSpoilers[index] = true, () => Apply(index, false), Price);
        }
        else if (data.SpoilerIndex == index)
        {
            panel.SetChosenUI();
        }
        else
        {
            panel.SetDoneUi(() => Apply(index, false));
        }
    }

    /// <summary>Whether this button's spoiler is the shown car's: its own, or a bought one.</summary>
    public bool owned => Default || ShownCarOwns();

    private bool ShownCarOwns() =>
        EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData is { } data && Index >= 0 && Index < data.BoughtSpoilers.Length && data.BoughtSpoilers[Index];

    private void Apply(int index, bool useDefault)
    {
        if (ShownCar.Get(this) is not { } car)
        {
            return;
        }
        car.CarSO!.CarData.SpoilerIndex = index;
        car.CarSO.CarData.DefaultSpoiler = useDefault;
        car.Save();
    }
}
