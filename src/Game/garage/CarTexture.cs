using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.garage;

/// <summary>A body-texture button: tries the texture on the shown car and hands buying and applying to the purchase panel.</summary>
public sealed class CarTexture : Behaviour
{
    public int index;
    public int Price;

    protected override void Start() => Price = ShownCar.StartPrice(Price);

    public void SelectTexture()
    {
        if (ShownCar.Get(this) is not { } car || PartButtons.Panel(this) is not { } panel)
        {
            return;
        }
        var data = car.CarSO!.CarData;
        if (!PartButtons.InList(this, data.BoughtTexture, index, "BoughtTexture"))
        {
            return;
        }
        car.SetBodytexture(index);
        var i = index;
        if (data.BoughtTexture[i])
        {
            if (i == data.Cartextureindex)
            {
                panel.SetChosenUI();
            }
            else
            {
                panel.SetDoneUi(Apply);
            }
        }
        else
        {
            panel.SetPurChaseUi(() => data.BoughtTexture[i] = true, Apply, Price);
        }

        void Apply()
        {
            if (ShownCar.Get(this) is { } shown)
            {
                shown.CarSO!.CarData.Cartextureindex = i;
                shown.Save();
            }
        }
    }

    /// <summary>Whether the shown car owns this texture; the button's mark follows it.</summary>
    public bool owned => ShownCarRecord() is { } data && index >= 0 && index < data.BoughtTexture.Length && data.BoughtTexture[index];

    private static CarData? ShownCarRecord() => EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData;
}
