/*
 * Groups five tints into one value: For picks the tint for a selection state, and the equality
 * members compare blocks by colour.
 */
namespace Khiaban.Engine.UI;

/// <summary>The tints a selectable puts on its target graphic in each state.</summary>
[Serializable]
public struct ColorBlock : IEquatable<ColorBlock>
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;

    /// <summary>
    /// Builds a fresh block on each read, so editing the result never alters later defaults. Tints
    /// multiply the graphic's own colour: a 0.5 channel under the pressed 0.78 gives 0.39.
    /// </summary>
    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };

    /// <summary>
    /// Any state without its own arm, including an undefined enum value, falls back to normalColor
    /// instead of throwing.
    /// </summary>
    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };

    public readonly bool Equals(ColorBlock other) =>
        normalColor == other.normalColor && highlightedColor == other.highlightedColor && pressedColor == other.pressedColor
        && selectedColor == other.selectedColor && disabledColor == other.disabledColor;

    public override readonly bool Equals(object? obj) => obj is ColorBlock other && Equals(other);

    /// <summary>
    /// Must hash no field that Equals ignores, or equal blocks could get different hashes and be
    /// missed in dictionaries.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(normalColor, highlightedColor, pressedColor, selectedColor, disabledColor);

    public static bool operator ==(ColorBlock a, ColorBlock b) => a.Equals(b);

    public static bool operator !=(ColorBlock a, ColorBlock b) => !a.Equals(b);
}
