using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.garage;

/// <summary>
/// What a wheel or spoiler button does, told once for both: try the part on the shown car, then show
/// the purchase panel's state for it (on the car, for sale, or owned and ready to apply). A slot says
/// where its kind of part lives in the car's record and how the car puts one on.
/// </summary>
internal sealed class PartSlot
{
    public static readonly PartSlot Wheels = new(
        nameof(CarData.BoughtWheels), d => d.BoughtWheels, d => d.DefaultWheel, d => d.WheelIndex,
        (d, index, useDefault) => (d.WheelIndex, d.DefaultWheel) = (index, useDefault),
        (car, index, useDefault) =>
        {
            car.SpawnWheel(index, useDefault);
            Debug.Log(useDefault ? "True" : "False");
        });

    public static readonly PartSlot Spoilers = new(
        nameof(CarData.BoughtSpoilers), d => d.BoughtSpoilers, d => d.DefaultSpoiler, d => d.SpoilerIndex,
        (d, index, useDefault) => (d.SpoilerIndex, d.DefaultSpoiler) = (index, useDefault),
        (car, index, useDefault) => car.SpawnSpoiler(index, useDefault));

    private readonly string _list;
    private readonly Func<CarData, bool[]> _owned;
    private readonly Func<CarData, bool> _onDefault;
    private readonly Func<CarData, int> _fitted;
    private readonly Action<CarData, int, bool> _record;
    private readonly Action<Spawner, int, bool> _tryOn;

    private PartSlot(string list, Func<CarData, bool[]> owned, Func<CarData, bool> onDefault, Func<CarData, int> fitted,
        Action<CarData, int, bool> record, Action<Spawner, int, bool> tryOn)
    {
        _list = list;
        _owned = owned;
        _onDefault = onDefault;
        _fitted = fitted;
        _record = record;
        _tryOn = tryOn;
    }

    /// <param name="useDefault">The button of the car's own part, whatever <paramref name="index"/> says.</param>
    public void Select(EngineObject caller, bool useDefault, int index, int price)
    {
        if (ShownCar.Get(caller) is not { } car || PartButtons.Panel(caller) is not { } panel)
        {
            return;
        }
        var data = car.CarSO!.CarData;
        var owned = _owned(data);
        if (!useDefault && !PartButtons.InList(caller, owned, index, _list))
        {
            return;
        }
        _tryOn(car, index, useDefault);
        if (useDefault)
        {
            if (_onDefault(data))
            {
                panel.SetChosenUI();
            }
            else
            {
                panel.SetDoneUi(() => Apply(caller, index, true));
            }
        }
        else if (!owned[index])
        {
            panel.SetPurChaseUi(() => _owned(data)[index] = true, () => Apply(caller, index, false), price);
        }
        else if (_fitted(data) == index)
        {
            panel.SetChosenUI();
        }
        else
        {
            panel.SetDoneUi(() => Apply(caller, index, false));
        }
    }

    /// <summary>Whether the shown car has this part: its own, or one it bought.</summary>
    public bool Owns(bool useDefault, int index) =>
        useDefault || EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData is { } data
            && _owned(data) is { } owned && index >= 0 && index < owned.Length && owned[index];

    private void Apply(EngineObject caller, int index, bool useDefault)
    {
        if (ShownCar.Get(caller) is not { } car)
        {
            return;
        }
        _record(car.CarSO!.CarData, index, useDefault);
        car.Save();
    }
}
