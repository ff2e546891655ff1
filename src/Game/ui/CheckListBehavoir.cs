/*
 * Keeps one mark active in a list: Check stores the index and switches the marks before raising
 * Event, so listeners see the new state.
 */
using Khiaban.Engine;

namespace Khiaban.Game.ui;

/// <summary>A radio-style list: one mark of <see cref="Toggles"/> is shown, the chosen one, and <see cref="Event"/> hears which.</summary>
public class CheckListBehavoir : Behaviour
{
    public List<GameObject> Toggles = [];
    public int CurrentIndex;
    public GameEvent<int> Event = new();
    public bool firstinvoke;

    protected override void Start()
    {
        if (firstinvoke)
        {
            Check(CurrentIndex);
        }
    }

    public void Check(int i)
    {
        // An empty list refuses every index, leaving CurrentIndex and the marks untouched.
        if (i < 0 || i >= Toggles.Count)
        {
            Debug.LogError($"CheckListBehavoir on {name}: choice {i} is outside its {Toggles.Count} marks.");
            return;
        }
        CurrentIndex = i;
        foreach (var toggle in Toggles)
        {
            if (toggle)
            {
                toggle.SetActive(false);
            }
        }
        if (Toggles[CurrentIndex])
        {
            Toggles[CurrentIndex].SetActive(true);
        }
        // Raised even when the choice is unchanged or its mark is missing.
        Event.Invoke(i);
    }
}
