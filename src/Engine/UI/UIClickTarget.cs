using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>Finds what a player would click, by an object's name or by the text it shows, and says when the pointer cannot reach it.</summary>
internal static class UIClickTarget
{
    /// <summary>The active UI object with this name, or else the one whose shown text this is; null for neither.</summary>
    public static GameObject? Find(string nameOrText, bool byText)
    {
        var named = GameObject.Find(nameOrText);
        if (named is not null && named.transform is RectTransform)
        {
            return named;
        }
        if (!byText)
        {
            return null;
        }
        GameObject? shown = null;
        Runtime.VisitActiveObjects(go =>
        {
            if (go.GetComponent<Text>() is { enabled: true } text && text.text.Trim() == nameOrText)
            {
                shown = go;
                return false;
            }
            return true;
        });
        return shown;
    }

    public static Vector2 Centre(GameObject target) => ((RectTransform)target.transform).GetScreenRect().center;

    /// <summary>Null when a click at <paramref name="point"/> reaches <paramref name="target"/>, otherwise why not.</summary>
    public static string? Problem(GameObject target, Vector2 point)
    {
        var hit = EventSystem.Raycast(point);
        if (hit is null)
        {
            return $"Nothing takes the pointer at {point} over \"{target.name}\": no raycast target there, or it is off screen or clipped.";
        }
        // A hit on a parent is fine only when the target is a part of it that does not catch the pointer
        // itself (a button's label), so the click goes to the same handler either way.
        var reached = hit.transform.IsChildOf(target.transform)
            || (target.transform.IsChildOf(hit.transform) && UIUtility.FindHandler<IPointerClickHandler>(hit) is { } handler
                && handler == UIUtility.FindHandler<IPointerClickHandler>(target));
        return reached ? null : $"\"{target.name}\" is covered by \"{hit.name}\" at {point}.";
    }
}
