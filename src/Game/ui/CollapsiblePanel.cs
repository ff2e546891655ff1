using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.ui;

/// <summary>
/// A HUD panel that folds down to its button and opens again: the body hides and the panel
/// shrinks to <see cref="collapsedSize"/>. The choice is kept in the prefs under <see cref="prefsKey"/>.
/// </summary>
public class CollapsiblePanel : Behaviour
{
    public GameObject? body;
    public Vector2 expandedSize;
    public Vector2 collapsedSize;
    public string prefsKey = "";

    public bool collapsed { get; private set; }

    protected override void Start() => Set(prefsKey.Length > 0 && PlayerPrefs.GetInt(prefsKey, 0) == 1);

    public void Toggle() => Set(!collapsed);

    public void Set(bool value)
    {
        collapsed = value;
        if (body)
        {
            body!.SetActive(!value);
        }
        if (transform is RectTransform rect)
        {
            rect.sizeDelta = value ? collapsedSize : expandedSize;
        }
        if (prefsKey.Length > 0)
        {
            PlayerPrefs.SetInt(prefsKey, value ? 1 : 0);
        }
    }
}
