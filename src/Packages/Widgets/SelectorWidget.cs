/*
 * Holds a list of texts and an index into it, and shows the chosen text between two arrow buttons.
 * A click runs Next or Previous, which share Step; Step works out the target and assigns it to
 * index, whose setter checks the range, stores it, redraws the label and raises the event. Editing
 * items redraws nothing by itself.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.Widgets;

/// <summary>
/// Picks one of a list of texts with a previous and a next arrow. In a right-to-left row "next" is
/// the left arrow. <see cref="loop"/> wraps at the ends.
/// </summary>
public sealed class SelectorWidget : Behaviour
{
    public List<string> items = [];
    public Text? label;
    public bool loop = true;
    [SerializeField] private int _index;
    [SerializeField] private GameEvent<int> _onValueChanged = new();

    public GameEvent<int> onValueChanged => _onValueChanged;

    public int index
    {
        get => _index;
        set
        {
            if (items.Count == 0)
            {
                Debug.LogError($"{name}: the selector has no items to choose from.");
                return;
            }
            if (value < 0 || value >= items.Count)
            {
                Debug.LogError($"{name}: item {value} is not in the selector's {items.Count} items.");
                return;
            }
            // Compared before the store. Assigning the current index again still redraws the
            // label, which picks up an edited list, but raises no event.
            var changed = _index != value;
            _index = value;
            Refresh();
            if (changed)
            {
                _onValueChanged.Invoke(value);
            }
        }
    }

    public void Next() => Step(1);

    public void Previous() => Step(-1);

    private void Step(int by)
    {
        // Returns without the setter's error, and keeps the remainder below from dividing by zero.
        if (items.Count == 0)
        {
            return;
        }
        var next = _index + by;
        if (next < 0 || next >= items.Count)
        {
            if (!loop)
            {
                return;
            }
            // C#'s % keeps the sign, hence the added count: with 4 items, -1 gives (-1 + 4) % 4 =
            // 3, and 4 gives 0.
            next = (next % items.Count + items.Count) % items.Count;
        }
        index = next;
    }

    private void Refresh()
    {
        if (label)
        {
            // The index can lie outside the list after items shrinks, and the label is then blank.
            label!.text = _index >= 0 && _index < items.Count ? items[_index] : "";
        }
    }

    public static SelectorWidget Create(Component parent, string name, IEnumerable<string> items, UIAnchor anchor, Vector2 size, Vector2 position,
        int index = 0, Action<int>? onValueChanged = null)
    {
        var row = parent.AddPanel(name, anchor, size, position, new Color(0f, 0f, 0f, 0.35f), size.Y * 0.3f);
        var widget = row.gameObject.AddComponent<SelectorWidget>();
        widget.items = [.. items];
        var arrow = new Vector2(size.Y, size.Y);
        row.AddButton("Previous", "›", UIAnchor.Right, arrow, Vector2.Zero, widget.Previous, fontSize: size.Y * 0.7f);
        row.AddButton("Next", "‹", UIAnchor.Left, arrow, Vector2.Zero, widget.Next, fontSize: size.Y * 0.7f);
        widget.label = row.AddText("Label", "", UIAnchor.Stretch, new Vector2(-2f * size.Y - 20f, 0f), Vector2.Zero, size.Y * 0.5f, TextAnchor.MiddleCenter, Color.white);
        // The inner Max keeps the upper bound at 0 for an empty list; Math.Clamp throws when it is
        // below the lower one.
        widget._index = Math.Clamp(index, 0, Math.Max(0, widget.items.Count - 1));
        if (onValueChanged is not null)
        {
            widget._onValueChanged.AddPersistentListener(onValueChanged);
        }
        widget.Refresh();
        return widget;
    }
}
