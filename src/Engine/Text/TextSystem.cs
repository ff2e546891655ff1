namespace Khiaban.Engine.Text;

/// <summary>
/// Entry point of text: lays out and rasterises strings and remembers the results in a least-recently-used
/// cache bounded in bytes, keyed by text, style and wrapping width (and alignment for bitmaps). A label that
/// does not change costs one dictionary look-up per frame. Meant for the main thread; calls are serialised by a lock.
/// </summary>
public static class TextSystem
{
    public const long DefaultCacheBudgetBytes = 32L * 1024 * 1024;

    /// <summary>Larger font sizes are clamped to this.</summary>
    public const float MaxFontSize = 1024f;

    private static readonly object Gate = new();
    private static readonly LruCache<TextKey, TextCacheEntry> Cache = new(DefaultCacheBudgetBytes);
    private static readonly TextLayoutBuilder Builder = new();
    private static readonly TextRasterizer Rasterizer = new();
    private static int _fontGeneration = int.MinValue;

    /// <summary>Bytes of layouts and bitmaps the cache may hold; the least recently used go first when it is full.</summary>
    public static long CacheBudgetBytes
    {
        get
        {
            lock (Gate)
            {
                return Cache.BudgetBytes;
            }
        }
        set
        {
            lock (Gate)
            {
                if (value < 0)
                {
                    Debug.LogError($"Text: a cache budget of {value} bytes makes no sense; using 0.");
                }
                Cache.BudgetBytes = value;
            }
        }
    }

    public static long CacheSizeBytes
    {
        get
        {
            lock (Gate)
            {
                return Cache.SizeBytes;
            }
        }
    }

    public static int CachedEntries
    {
        get
        {
            lock (Gate)
            {
                return Cache.Count;
            }
        }
    }

    /// <summary>Shapes and measures <paramref name="text"/>, wrapped at <paramref name="maxWidth"/> pixels when that is above 0.</summary>
    public static TextLayout Measure(string? text, TextStyle style, float maxWidth = 0)
    {
        lock (Gate)
        {
            return EntryFor(text, style, maxWidth, out _).Layout;
        }
    }

    /// <summary>
    /// Rasterises <paramref name="text"/> as coverage; lines are aligned in the box of the widest line. The same
    /// arguments give the same bitmap object for as long as it stays in the cache.
    /// </summary>
    public static TextBitmap Render(string? text, TextStyle style, float maxWidth = 0, HorizontalAlignment alignment = HorizontalAlignment.Left)
    {
        lock (Gate)
        {
            var entry = EntryFor(text, style, maxWidth, out var key);
            var slot = alignment switch
            {
                HorizontalAlignment.Center => 1,
                HorizontalAlignment.Right => 2,
                _ => 0,
            };
            var bitmap = entry.Bitmaps[slot];
            if (bitmap is null)
            {
                // One line aligns the same every way: share its bitmap between the alignments.
                if (entry.Layout.Lines.Count <= 1)
                {
                    bitmap = entry.Bitmaps[0] ?? entry.Bitmaps[1] ?? entry.Bitmaps[2];
                }
                if (bitmap is null)
                {
                    bitmap = Rasterise(entry.Layout, alignment);
                    entry.Bytes += bitmap.Width * (long)bitmap.Height + 96;
                }
                entry.Bitmaps[slot] = bitmap;
                Cache.Resize(key, entry.Bytes);
            }
            return bitmap;
        }
    }

    /// <summary>Forgets every layout and bitmap.</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Cache.Clear();
        }
    }

    private static TextCacheEntry EntryFor(string? text, TextStyle style, float maxWidth, out TextKey key)
    {
        var generation = FontLibrary.Generation;
        if (generation != _fontGeneration)
        {
            Cache.Clear();
            Rasterizer.Reset();
            _fontGeneration = generation;
        }
        key = new TextKey(text ?? "", style, maxWidth, text is null);
        if (Cache.TryGet(key, out var entry))
        {
            return entry;
        }
        var layout = Lay(text, style, maxWidth);
        if (layout.ApproximateBytes > Cache.BudgetBytes / 4)
        {
            // A layout the cache cannot keep would be laid out again every frame it is shown; an
            // empty one stands in its place, once, and stays cached.
            Debug.LogError($"Text: \"{Shorten(text ?? "")}\" ({text?.Length ?? 0} characters) takes {layout.ApproximateBytes} bytes to lay out, more than the text cache keeps; it is drawn as empty.");
            layout = new TextLayout(text ?? "", style, 0, [], 0, 0, 0);
        }
        entry = new TextCacheEntry(layout) { Bytes = layout.ApproximateBytes + 64 };
        Cache.Set(key, entry, entry.Bytes);
        return entry;
    }

    // Bad arguments are logged once per distinct call (the result is cached) and give empty or corrected text.
    private static TextLayout Lay(string? text, TextStyle style, float maxWidth)
    {
        if (text is null)
        {
            Debug.LogError("Text: null text; drawn as empty.");
            text = "";
        }
        var valid = style;
        if (!float.IsFinite(style.FontSize) || style.FontSize <= 0)
        {
            Debug.LogError($"Text: font size {style.FontSize} is not a positive number; \"{Shorten(text)}\" is drawn as empty.");
            return new TextLayout(text, style, 0, [], 0, 0, 0);
        }
        if (style.FontSize > MaxFontSize)
        {
            Debug.LogError($"Text: font size {style.FontSize} is above {MaxFontSize}; clamped.");
            valid = valid with { FontSize = MaxFontSize };
        }
        if (!float.IsFinite(style.LineSpacing) || style.LineSpacing <= 0)
        {
            Debug.LogError($"Text: line spacing {style.LineSpacing} is not a positive number; using 1.");
            valid = valid with { LineSpacing = 1f };
        }
        if (float.IsNaN(maxWidth) || maxWidth < 0)
        {
            Debug.LogError($"Text: wrapping width {maxWidth} is not a width; not wrapping.");
            maxWidth = 0;
        }
        if (float.IsPositiveInfinity(maxWidth))
        {
            maxWidth = 0;
        }
        try
        {
            return Builder.Build(text, valid, maxWidth);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Text: laying out \"{Shorten(text)}\" failed: {e.Message}");
            return new TextLayout(text, valid, 0, [], 0, 0, 0);
        }
    }

    private static TextBitmap Rasterise(TextLayout layout, HorizontalAlignment alignment)
    {
        try
        {
            return Rasterizer.Render(layout, alignment);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogError($"Text: rasterising \"{Shorten(layout.Text)}\" failed: {e.Message}");
            return TextBitmap.Empty;
        }
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
