using Khiaban.Engine;

namespace Khiaban.Packages.Tween;

/// <summary>
/// A running change of one value over a duration, made by <see cref="Tweens"/>. It runs on game
/// time unless set to unscaled, ends early when killed or when its target is destroyed, and sets
/// the end value exactly on its last frame.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private float _elapsed;
    private Action? _onComplete;

    /// <summary>The ease new tweens get unless told otherwise.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    internal Tween(object? target, float duration, Action<float> apply)
    {
        this.target = target;
        this.duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        _apply = apply;
    }

    /// <summary>What the tween changes; a destroyed engine object ends it.</summary>
    public object? target { get; }

    public float duration { get; }

    public Ease ease { get; private set; } = DefaultEase;

    public bool unscaled { get; private set; }

    /// <summary>True until it has finished or been killed.</summary>
    public bool isActive { get; private set; } = true;

    public Tween SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>Runs on real time, so it goes on while the game is paused.</summary>
    public Tween SetUnscaled(bool value = true)
    {
        unscaled = value;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    /// <summary>Stops where it is; the end value is not set and the completion action does not run.</summary>
    public void Kill() => isActive = false;

    /// <summary>Advances by the frame's time; false once it is over.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!isActive)
        {
            return false;
        }
        if (target is EngineObject obj && !obj)
        {
            isActive = false;
            return false;
        }
        _elapsed += unscaled ? unscaledDelta : scaledDelta;
        var done = _elapsed >= duration;
        _apply(done ? 1f : Easing.Evaluate(ease, _elapsed / duration));
        if (!done)
        {
            return true;
        }
        isActive = false;
        _onComplete?.Invoke();
        return false;
    }
}
