/*
 * Switches every layout off and then the chosen one on, starting from the saved choice; an index
 * outside the list is logged and leaves the layouts as they are.
 */
using Khiaban.Engine;
using Khiaban.Game.data;

namespace Khiaban.Game.settings;

/// <summary>Shows exactly one of the on-screen control layouts.</summary>
public class ControlSetter : Behaviour
{
    public List<GameObject> ControlTypes = [];

    protected override void Start() => Set(CGData.Data.ContorlrType);

    public void Set(int i)
    {
        if (i < 0 || i >= ControlTypes.Count)
        {
            Debug.LogError($"ControlSetter on {name}: there is no control layout {i} (it has {ControlTypes.Count}).");
            return;
        }
        foreach (var layout in ControlTypes)
        {
            // Empty slots are passed over; choosing one leaves no layout showing.
            if (layout)
            {
                layout.SetActive(false);
            }
        }
        if (ControlTypes[i])
        {
            ControlTypes[i].SetActive(true);
        }
    }
}
