using System.Collections.Concurrent;

namespace Khiaban.Game.content;

/// <summary>
/// One value per style of an enum, made the first time it is asked for and shared from then on;
/// safe to fill from a worker thread while another asks (the second waits, nothing is made twice).
/// </summary>
internal sealed class StyleCache<TStyle, TValue>(Func<TStyle, TValue> make) where TStyle : struct, Enum
{
    private readonly ConcurrentDictionary<TStyle, Lazy<TValue>> _values = new();

    public TValue this[TStyle style] => _values.GetOrAdd(style, s => new Lazy<TValue>(() => make(s))).Value;

    /// <summary>Makes every style's value now.</summary>
    public void PrepareAll()
    {
        foreach (var style in Enum.GetValues<TStyle>())
        {
            _ = this[style];
        }
    }
}
