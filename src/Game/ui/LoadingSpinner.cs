using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Game.ui;

/// <summary>A ring of dots with a bright one running round it, on real time so it keeps turning whatever the game's clock does.</summary>
public class LoadingSpinner : Behaviour
{
    public List<Image> dots = [];

    /// <summary>Seconds for the bright dot to go once round.</summary>
    public float period = 1.2f;

    public Color color = Color.white;

    /// <summary>Builds the ring under <paramref name="parent"/>: <paramref name="count"/> round dots on a circle.</summary>
    public static LoadingSpinner Build(Component parent, string name, Vector2 position, float radius = 70f, int count = 12, float dotSize = 22f)
    {
        var root = parent.AddRect(name, UIAnchor.Center, new Vector2((radius * 2f) + dotSize, (radius * 2f) + dotSize), position);
        var spinner = root.gameObject.AddComponent<LoadingSpinner>();
        for (var i = 0; i < count; i++)
        {
            // Clockwise from the top, as a clock's hand goes.
            var angle = MathF.PI / 2f - (i * 2f * MathF.PI / count);
            var dot = root.AddPanel($"Dot {i}", UIAnchor.Center, new Vector2(dotSize, dotSize),
                new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius), Color.white, dotSize / 2f);
            dot.raycastTarget = false;
            spinner.dots.Add(dot);
        }
        return spinner;
    }

    protected override void Update()
    {
        var count = dots.Count;
        if (count == 0 || period <= 0f)
        {
            return;
        }
        var head = Time.unscaledTime % period / period * count;
        for (var i = 0; i < count; i++)
        {
            if (dots[i] is not { } dot || !dot)
            {
                continue;
            }
            // How far this dot trails the bright one, in dots; the tail dims over half the ring.
            var behind = ((head - i) % count + count) % count;
            var glow = Math.Clamp(1f - (behind / (count * 0.5f)), 0f, 1f);
            dot.color = color with { a = 0.18f + (0.82f * glow) };
        }
    }
}
