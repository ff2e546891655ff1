/*
 * Holds the default sizes and colours for new widgets as plain settable properties, with no logic
 * of its own.
 */
namespace Khiaban.Engine.UI;

/// <summary>The look <see cref="UIBuilder"/> gives new widgets; scenes change it before building to restyle.</summary>
public sealed class UITheme
{
    public float fontSize { get; set; } = 36f;

    public Color textColor { get; set; } = new(0.95f, 0.95f, 0.95f);

    public Color placeholderColor { get; set; } = new(0.6f, 0.6f, 0.65f);

    /// <summary>
    /// The fourth number is alpha: at 0.92 a little of what lies behind the panel shows through.
    /// </summary>
    public Color panelColor { get; set; } = new(0.08f, 0.09f, 0.12f, 0.92f);

    public Color buttonColor { get; set; } = new(0.16f, 0.45f, 0.85f);

    public Color trackColor { get; set; } = new(0.25f, 0.27f, 0.32f);

    public Color fillColor { get; set; } = new(0.16f, 0.65f, 0.95f);

    public Color handleColor { get; set; } = Color.white;

    public Color fieldColor { get; set; } = new(0.14f, 0.15f, 0.19f);

    public float cornerRadius { get; set; } = 14f;
}
