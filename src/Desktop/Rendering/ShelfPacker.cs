namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Places rectangles in a square, left to right in shelves as tall as their tallest, the top-left
/// corner kept free; a gap is left after each. Nothing is freed one by one: <see cref="Clear"/> starts over.
/// </summary>
internal sealed class ShelfPacker(int size, int gap, int corner)
{
    private int _x = corner + gap;
    private int _y;
    private int _shelfHeight = corner + gap;

    /// <summary>The top-left of a free place for a <paramref name="width"/> × <paramref name="height"/> rectangle; false when none is left.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width <= 0 || height <= 0 || width + gap > size || height + gap > size)
        {
            return false;
        }
        if (_x + width + gap > size)
        {
            _y += _shelfHeight;
            _x = 0;
            _shelfHeight = 0;
        }
        if (_y + height + gap > size)
        {
            return false;
        }
        x = _x;
        y = _y;
        _x += width + gap;
        _shelfHeight = Math.Max(_shelfHeight, height + gap);
        return true;
    }

    public void Clear()
    {
        _x = corner + gap;
        _y = 0;
        _shelfHeight = corner + gap;
    }
}
