namespace Khiaban.Engine.Text;

/// <summary>
/// One positioned glyph of a line. <see cref="X"/> is the glyph origin from the line's left edge and
/// <see cref="Y"/> its offset from the baseline (down is positive), both in pixels; <see cref="Cluster"/>
/// is the index in the text of the first character the glyph stands for.
/// </summary>
public readonly record struct ShapedGlyph(ushort GlyphId, int Cluster, float X, float Y, float Advance, FontFace Font);
