using System.Numerics;

namespace Khiaban.Engine.UI;

/// <summary>
/// Measures a text as it would be drawn: width and height in reference pixels for a font size in
/// reference pixels, wrapped at <paramref name="maxWidth"/> (no wrapping when it is infinite or not
/// positive), lines spaced by <paramref name="lineSpacing"/> times the normal line height.
/// </summary>
public delegate Vector2 TextMeasurer(string text, float fontSize, float maxWidth, float lineSpacing);
