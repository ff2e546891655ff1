using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.UI;

namespace Khiaban.Packages.Widgets;

/// <summary>
/// A palette of swatches and a brightness slider. The colour is the chosen swatch scaled by the
/// brightness; a preview shows it.
/// </summary>
public sealed class ColorPickerWidget : Behaviour
{
    public List<Color> palette = [];
    public Slider? brightnessSlider;
    public Image? preview;

    private static readonly Color Ring = new(1f, 1f, 1f, 0.28f);

    [SerializeField] private int _swatch;
    [SerializeField] private GameEvent<Color> _onColorChanged = new();

    public GameEvent<Color> onColorChanged => _onColorChanged;

    public int swatch => _swatch;

    public float brightness => brightnessSlider ? brightnessSlider!.value : 1f;

    public Color color
    {
        get
        {
            if (palette.Count == 0)
            {
                return Color.white;
            }
            var c = palette[Math.Clamp(_swatch, 0, palette.Count - 1)];
            var b = Math.Clamp(brightness, 0f, 1f);
            return new Color(c.r * b, c.g * b, c.b * b, c.a);
        }
    }

    public void SelectSwatch(int index)
    {
        if (index < 0 || index >= palette.Count)
        {
            Debug.LogError($"{name}: swatch {index} is not in the palette of {palette.Count}.");
            return;
        }
        _swatch = index;
        Changed();
    }

    /// <summary>
    /// Shows <paramref name="c"/> without raising the change event: the swatch nearest in hue and
    /// saturation, and the brightness of its brightest channel.
    /// </summary>
    public void SetColorWithoutNotify(Color c)
    {
        if (palette.Count == 0)
        {
            return;
        }
        var bright = MathF.Max(c.r, MathF.Max(c.g, c.b));
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < palette.Count; i++)
        {
            var p = palette[i];
            var top = MathF.Max(p.r, MathF.Max(p.g, p.b));
            // Compared at equal brightness, so a dark red still finds the red swatch.
            var s = top > 1e-4f && bright > 1e-4f ? bright / top : 0f;
            var (dr, dg, db) = (p.r * s - c.r, p.g * s - c.g, p.b * s - c.b);
            var distance = dr * dr + dg * dg + db * db + (top < 0.1f ? 0.02f : 0f);
            if (distance < bestDistance)
            {
                (best, bestDistance) = (i, distance);
            }
        }
        _swatch = best;
        var chosen = palette[best];
        var chosenTop = MathF.Max(chosen.r, MathF.Max(chosen.g, chosen.b));
        if (brightnessSlider)
        {
            brightnessSlider!.SetValueWithoutNotify(chosenTop > 0.1f ? Math.Clamp(bright / chosenTop, 0f, 1f) : 1f);
        }
        if (preview)
        {
            preview!.color = color;
        }
    }

    private void Changed()
    {
        if (preview)
        {
            preview!.color = color;
        }
        _onColorChanged.Invoke(color);
    }

    /// <summary>Twelve hues around the wheel, then white, grey and black.</summary>
    public static List<Color> DefaultPalette()
    {
        var colours = new List<Color>();
        for (var i = 0; i < 12; i++)
        {
            colours.Add(FromHue(i / 12f));
        }
        colours.Add(Color.white);
        colours.Add(new Color(0.5f, 0.5f, 0.5f));
        colours.Add(new Color(0.05f, 0.05f, 0.05f));
        return colours;
    }

    /// <summary>The fully saturated colour at hue <paramref name="h"/> (0..1, wrapping).</summary>
    public static Color FromHue(float h)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        var x = 1f - MathF.Abs(h % 2f - 1f);
        return (int)h switch
        {
            0 => new Color(1f, x, 0f),
            1 => new Color(x, 1f, 0f),
            2 => new Color(0f, 1f, x),
            3 => new Color(0f, x, 1f),
            4 => new Color(x, 0f, 1f),
            _ => new Color(1f, 0f, x),
        };
    }

    /// <summary>Swatches in rows of <paramref name="columns"/> from the right, the brightness slider and the preview below.</summary>
    public static ColorPickerWidget Create(Component parent, string name, UIAnchor anchor, Vector2 size, Vector2 position,
        IReadOnlyList<Color>? palette = null, int columns = 5, Action<Color>? onColorChanged = null)
    {
        var root = parent.AddPanel(name, anchor, size, position, new Color(0f, 0f, 0f, 0.35f), 16f);
        var widget = root.gameObject.AddComponent<ColorPickerWidget>();
        widget.palette = [.. palette ?? DefaultPalette()];
        columns = Math.Max(1, columns);
        var rows = (widget.palette.Count + columns - 1) / columns;
        var cell = Math.Min((size.X - 20f) / columns, (size.Y - 100f) / Math.Max(1, rows));
        for (var i = 0; i < widget.palette.Count; i++)
        {
            var index = i;
            var swatch = root.AddButton($"Swatch {i}", "", UIAnchor.TopRight, new Vector2(cell - 8f, cell - 8f),
                new Vector2(-10f - (i % columns) * cell, -10f - (i / columns) * cell), () => widget.SelectSwatch(index), widget.palette[i]);
            var disc = swatch.GetComponent<Image>()!;
            disc.cornerRadius = (cell - 8f) / 2f;
            // A faint ring, so that a dark swatch still shows on the dark panel.
            disc.outlineColor = Ring;
            disc.outlineWidth = 2f;
        }
        widget.preview = root.AddPanel("Preview", UIAnchor.BottomRight, new Vector2(70f, 70f), new Vector2(-10f, 10f), widget.palette.Count > 0 ? widget.palette[0] : Color.white, 35f);
        widget.preview.outlineColor = Ring;
        widget.preview.outlineWidth = 2f;
        widget.brightnessSlider = root.AddSlider("Brightness", UIAnchor.BottomLeft, new Vector2(size.X - 110f, 50f), new Vector2(10f, 20f),
            0f, 1f, 1f, direction: SliderDirection.RightToLeft, onValueChanged: _ => widget.Changed());
        if (onColorChanged is not null)
        {
            widget._onColorChanged.AddPersistentListener(onColorChanged);
        }
        return widget;
    }
}
