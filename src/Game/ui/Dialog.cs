using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.ui;

/// <summary>
/// The look every dialog shares: a dimmed backdrop over the whole screen, which also takes the
/// clicks meant for what is behind, and an opaque box in the middle of it, so nothing behind shows
/// through (a pause menu under the settings).
/// </summary>
public static class Dialog
{
    public static readonly Color BackdropColor = new(0.01f, 0.01f, 0.02f, 0.66f);
    public static readonly Color BoxColor = new(0.075f, 0.085f, 0.115f, 1f);
    public static readonly Color BoxOutline = new(1f, 1f, 1f, 0.12f);

    /// <summary>The backdrop named <paramref name="name"/> (show and hide this) holding the box named <paramref name="boxName"/>.</summary>
    public static (GameObject root, Image box) Build(Component parent, string name, string boxName, Vector2 size)
    {
        var backdrop = parent.AddPanel(name, UIAnchor.Stretch, Vector2.Zero, Vector2.Zero, BackdropColor, 0f);
        var box = backdrop.AddPanel(boxName, UIAnchor.Center, size, Vector2.Zero, BoxColor, 28f);
        box.outlineColor = BoxOutline;
        box.outlineWidth = 2f;
        return (backdrop.gameObject, box);
    }
}
