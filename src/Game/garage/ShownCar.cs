using Khiaban.Engine;
using Khiaban.Game.data;
using Khiaban.Game.vehicle;

namespace Khiaban.Game.garage;

/// <summary>The garage's parts reach the car the showroom shows at the moment they act, and say so when there is none.</summary>
internal static class ShownCar
{
    public static Spawner? Get(EngineObject caller)
    {
        var car = EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar();
        if (car?.CarSO?.CarData is null)
        {
            Debug.LogError($"{caller.name}: no car with a record is shown in the showroom.");
            return null;
        }
        return car;
    }

    public static CarData? Record(EngineObject caller) => Get(caller)?.CarSO?.CarData;

    /// <summary>The price a priced garage part starts with: nothing while tuning is free.</summary>
    public static int StartPrice(int price) => CGData.Data.S1 ? 0 : price;

    public static CarData.Color Store(Color c) => new(c.r, c.g, c.b, c.a);
}
