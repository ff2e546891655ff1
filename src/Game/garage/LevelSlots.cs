using Khiaban.Engine;

namespace Khiaban.Game.garage;

/// <summary>A row of level slots that shows as many as the shown car has levels above stock, engine or gearbox.</summary>
public sealed class LevelSlots : Behaviour
{
    public List<GameObject> slots = [];
    public bool gearbox;

    protected override void LateUpdate()
    {
        if (EngineObject.FindObjectOfType<ModelViewer>()?.GetCurrentCar()?.CarSO?.CarData is not { } data)
        {
            return;
        }
        var levels = (gearbox ? data.GearBox.Length : data.EngineTorque.Length) - 1;
        for (var k = 0; k < slots.Count; k++)
        {
            if (slots[k] && slots[k].activeSelf != k < levels)
            {
                slots[k].SetActive(k < levels);
            }
        }
    }
}
