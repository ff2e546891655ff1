using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;
using Khiaban.Packages.Tween;

namespace Khiaban.Game.ui;

/// <summary>A panel that slides between two places, one way and back, each time <see cref="Move"/> is pressed.</summary>
public class MenuMovement : Behaviour
{
    public Transform? obj;

    public Transform? FirstPos;

    public Transform? SecondPos;

    /// <summary>Seconds one move takes.</summary>
    public float time = 0.4f;

    public bool moved;

    public void Move()
    {
        Transform? target;
        if (moved)
        {
            target = FirstPos;
            moved = false;
        }
        else
        {
            target = SecondPos;
            moved = true;
        }
        if (obj is null || !obj || target is null || !target)
        {
            Debug.LogError($"MenuMovement on \"{gameObject.name}\": the panel or its {(moved ? "second" : "first")} place is not set; nothing moves.");
            return;
        }
        // A move asked for mid-way starts from where the panel is, instead of fighting the last one.
        Tweens.Kill(obj);
        if (obj is RectTransform panel && target is RectTransform place)
        {
            Tweens.AnchorPos(panel, AnchoredPositionOver(panel, place), time);
        }
        else
        {
            Tweens.Move(obj, target.position, time);
        }
    }

    /// <summary>
    /// A UI element is placed by its anchored position, not its transform's position: this is the
    /// anchored position that puts the panel's pivot on the place's pivot, where the place stands now.
    /// </summary>
    private static Vector2 AnchoredPositionOver(RectTransform panel, RectTransform place)
    {
        var from = panel.LocalToScreenPoint(Vector2.Zero);
        var to = place.LocalToScreenPoint(Vector2.Zero);
        var scale = panel.parent is RectTransform parent ? parent.screenScale : panel.screenScale;
        var delta = new Vector2(to.X - from.X, from.Y - to.Y);
        return panel.anchoredPosition + new Vector2(scale.X == 0 ? 0 : delta.X / scale.X, scale.Y == 0 ? 0 : delta.Y / scale.Y);
    }
}
