using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.Tween;

/// <summary>
/// Starts tweens: moves of transforms and UI rectangles, fades, and plain float changes. Each starts
/// from the value the target has now and is driven by the frame loop, after which it ends itself.
/// </summary>
public static class Tweens
{
    public static Tween Move(Transform target, Vector3 to, float duration)
    {
        var from = target.position;
        return Start(target, duration, t => target.position = Vector3.Lerp(from, to, t));
    }

    public static Tween MoveLocal(Transform target, Vector3 to, float duration)
    {
        var from = target.localPosition;
        return Start(target, duration, t => target.localPosition = Vector3.Lerp(from, to, t));
    }

    public static Tween AnchorPos(RectTransform target, Vector2 to, float duration)
    {
        var from = target.anchoredPosition;
        return Start(target, duration, t => target.anchoredPosition = Vector2.Lerp(from, to, t));
    }

    /// <summary>Moves only the vertical anchored position; the horizontal one is left to others.</summary>
    public static Tween AnchorPosY(RectTransform target, float to, float duration)
    {
        var from = target.anchoredPosition.Y;
        return Start(target, duration, t => target.anchoredPosition = target.anchoredPosition with { Y = from + (to - from) * t });
    }

    public static Tween Fade(CanvasGroup target, float to, float duration)
    {
        var from = target.alpha;
        return Start(target, duration, t => target.alpha = from + (to - from) * t);
    }

    /// <summary>Hands the setter every value from <paramref name="from"/> to <paramref name="to"/>; an engine object as owner ends it with the owner.</summary>
    public static Tween Float(float from, float to, float duration, Action<float> setter, EngineObject? owner = null) =>
        Start(owner, duration, t => setter(from + (to - from) * t));

    /// <summary>Ends every running tween of the target, where it stands.</summary>
    public static int Kill(object target) => TweenRunner.Instance().Kill(target);

    /// <summary>Tweens still running.</summary>
    public static int activeCount => TweenRunner.Instance().count;

    private static Tween Start(object? target, float duration, Action<float> apply)
    {
        var tween = new Tween(target, duration, apply);
        TweenRunner.Instance().Add(tween);
        return tween;
    }
}
