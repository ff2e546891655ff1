namespace Khiaban.Engine.Text;

/// <summary>A cached layout and the bitmaps made from it, one per alignment.</summary>
internal sealed class TextCacheEntry(TextLayout layout)
{
    public TextLayout Layout { get; } = layout;

    public TextBitmap?[] Bitmaps { get; } = new TextBitmap?[3];

    public long Bytes { get; set; }
}
