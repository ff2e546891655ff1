using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.ui;

/// <summary>
/// A label whose figures are written when a screen is built (a price, a part's number, a choice
/// like "۲×"): it writes them again each time it is shown and whenever the player switches
/// between Persian and Western digits, so it never keeps the digits or the price it was built with.
/// </summary>
public class FigureLabel : Behaviour
{
    public Text? label;

    /// <summary>The text as it should read now, digits through <see cref="NumberText"/>.</summary>
    public Func<string>? text;

    private bool _persian;

    /// <summary>Puts a follower on <paramref name="label"/> and writes it at once.</summary>
    public static Text Follow(Text label, Func<string> text)
    {
        var follower = label.gameObject.AddComponent<FigureLabel>();
        follower.label = label;
        follower.text = text;
        follower.Refresh();
        return label;
    }

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (_persian != NumberText.persian)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        _persian = NumberText.persian;
        if (label && text is not null)
        {
            label!.text = text();
        }
    }
}
