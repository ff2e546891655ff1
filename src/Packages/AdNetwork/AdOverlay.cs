using Khiaban.Engine;

namespace Khiaban.Packages.AdNetwork;

/// <summary>Counts the ads' seconds in real time, so a paused game (time scale 0) still closes its ad.</summary>
internal sealed class AdOverlay : Behaviour
{
    private readonly List<Countdown> _countdowns = [];

    /// <summary>Runs <paramref name="onTick"/> with the fraction done every frame, then <paramref name="onDone"/>; dropped when <paramref name="owner"/> goes.</summary>
    public void Count(GameObject owner, float seconds, Action<float>? onTick, Action onDone) =>
        _countdowns.Add(new Countdown(owner, Math.Max(0f, seconds), onTick, onDone));

    protected override void Update()
    {
        foreach (var countdown in _countdowns.ToArray())
        {
            if (!countdown.Owner)
            {
                _countdowns.Remove(countdown);
                continue;
            }
            countdown.Elapsed += Time.unscaledDeltaTime;
            var fraction = countdown.Seconds <= 0f ? 1f : Math.Min(1f, countdown.Elapsed / countdown.Seconds);
            countdown.OnTick?.Invoke(fraction);
            if (fraction >= 1f)
            {
                _countdowns.Remove(countdown);
                countdown.OnDone();
            }
        }
    }

    private sealed class Countdown(GameObject owner, float seconds, Action<float>? onTick, Action onDone)
    {
        public GameObject Owner { get; } = owner;
        public float Seconds { get; } = seconds;
        public Action<float>? OnTick { get; } = onTick;
        public Action OnDone { get; } = onDone;
        public float Elapsed { get; set; }
    }
}
