using Khiaban.Engine;

namespace Khiaban.Packages.Tween;

/// <summary>Advances every tween once per frame, from a hidden object kept across scene loads.</summary>
internal sealed class TweenRunner : Behaviour
{
    private static TweenRunner? _instance;
    private readonly List<Tween> _tweens = [];
    private readonly List<Tween> _added = [];

    internal int count => _tweens.Count(t => t.isActive) + _added.Count(t => t.isActive);

    // A new host starts with no scenes: a runner from an earlier one is no longer in the frame loop.
    internal static TweenRunner Instance()
    {
        if (_instance && _instance!.gameObject.scene is { isLoaded: true })
        {
            return _instance;
        }
        var holder = new GameObject("Tween Runner");
        DontDestroyOnLoad(holder);
        _instance = holder.AddComponent<TweenRunner>();
        return _instance;
    }

    internal void Add(Tween tween) => _added.Add(tween);

    internal int Kill(object target)
    {
        var killed = 0;
        foreach (var tween in _tweens.Concat(_added))
        {
            if (tween.isActive && ReferenceEquals(tween.target, target))
            {
                tween.Kill();
                killed++;
            }
        }
        return killed;
    }

    protected override void Update()
    {
        // Tweens started during this pass wait for the next frame, as they would started anywhere else.
        _tweens.AddRange(_added);
        _added.Clear();
        var scaled = Time.deltaTime;
        var unscaled = Time.unscaledDeltaTime;
        for (var i = 0; i < _tweens.Count; i++)
        {
            try
            {
                _tweens[i].Advance(scaled, unscaled);
            }
            catch (Exception e)
            {
                _tweens[i].Kill();
                Debug.LogError("A tween failed and was stopped:");
                Debug.LogException(e);
            }
        }
        _tweens.RemoveAll(static t => !t.isActive);
    }
}
