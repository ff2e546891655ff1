/*
 * Turns the UI model's draw list into raylib calls in two passes over the same items. The first
 * shapes each visible text and offers its bitmap to the atlas; the second draws the items in list
 * order, finding the bitmap of item i at the same index of a parallel list. The passes must keep
 * that order, because the atlas takes uploads only while nothing queued reads it. Texts the atlas
 * refused come from the per-bitmap texture cache instead. The scissor and raylib's shapes texture
 * are shared state, which Draw sets as it goes and puts back at its end.
 */
using System.Numerics;
using Khiaban.Engine;
using Khiaban.Engine.Text;
using Khiaban.Engine.UI;
using Raylib_cs;
using Color = Khiaban.Engine.Color;
using Image = Khiaban.Engine.UI.Image;
using Rectangle = Raylib_cs.Rectangle;
using TextAlign = Khiaban.Engine.Text.HorizontalAlignment;
using UIText = Khiaban.Engine.UI.Text;

namespace Khiaban.Desktop.Rendering;

/// <summary>
/// Draws the canvases in the order the UI model gives: images (rounded, outlined, filled), raw
/// images, shaped text and text-field carets, each clipped by the scroll viewport above it.
/// </summary>
internal sealed class UIRenderer
{
    private readonly List<UIDrawItem> _items = new(512);
    /// <summary>
    /// Parallel to the item list: entry i belongs to item i and is null where there is no text to
    /// shape, so every item must add exactly one entry.
    /// </summary>
    private readonly List<TextBitmap?> _bitmaps = new(512);
    private readonly GpuResources _resources;
    private readonly TextTextureCache _texts;
    private readonly TextAtlas _atlas;
    /// <summary>
    /// The scissor raylib has in force now, null for none. Clip compares against it, so neighbours
    /// under the same viewport cause no change.
    /// </summary>
    private Rect? _scissor;

    public UIRenderer(GpuResources resources, TextTextureCache texts, TextAtlas atlas)
    {
        _resources = resources;
        _texts = texts;
        _atlas = atlas;
    }

    public int ItemCount => _items.Count;

    public void Draw()
    {
        _items.Clear();
        Canvas.BuildDrawList(_items);
        // Every text goes into the atlas before the first draw: none of this frame's draws read it yet.
        _bitmaps.Clear();
        foreach (var item in _items)
        {
            var bitmap = Drawn(item) && item.graphic is UIText { text.Length: > 0 } text ? Shape(item, text) : null;
            if (bitmap is not null && !bitmap.IsEmpty)
            {
                // A refusal needs no handling here: DrawText asks the atlas again and falls back
                // to a texture of the bitmap's own.
                _atlas.Add(bitmap);
            }
            _bitmaps.Add(bitmap);
        }
        // Panels and texts then share one texture and go to the driver together.
        var shapesFromAtlas = _atlas.Texture.Id != 0;
        // The atlas makes its texture on the first Add that needs it, so the id is still 0 before
        // any text was shown or when the texture could not be made. Shapes then keep raylib's own
        // white.
        if (shapesFromAtlas)
        {
            Raylib.SetShapesTexture(_atlas.Texture, TextAtlas.White);
        }
        _scissor = null;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!Drawn(item))
            {
                continue;
            }
            Clip(item.isClipped ? item.clipRect : null);
            switch (item.graphic)
            {
                case UIText text:
                    DrawText(item, text, _bitmaps[i]);
                    break;
                case RawImage raw:
                    DrawTexture(_resources.Texture(raw.texture), raw.uvRect, item.screenRect, item.color);
                    break;
                case Image image:
                    DrawImage(item, image);
                    break;
            }
        }
        // Ends the scissor the last item may have left open, or it would cut whatever is drawn
        // next.
        Clip(null);
        if (shapesFromAtlas)
        {
            // The queued quads still read the atlas, so they are drawn before the shapes texture
            // goes back to raylib's default single white pixel.
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShapesTexture(new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
        }
    }

    /// <summary>
    /// Both passes use this one test, so no text is shaped that the second pass would skip.
    /// </summary>
    private static bool Drawn(in UIDrawItem item) => item.alpha > 0.001f && item.screenRect.width > 0 && item.screenRect.height > 0;

    /// <summary>
    /// A width of 0 is passed for text that does not wrap. The cast goes by number, so both
    /// alignment enums must keep their values in step.
    /// </summary>
    private static TextBitmap Shape(in UIDrawItem item, UIText text) =>
        TextSystem.Render(text.text, Style(item, text), text.wrap ? item.screenRect.width : 0f, (TextAlign)(int)text.horizontalAlignment);

    /// <summary>
    /// The scale goes into the font size, so text is shaped at its final size and not stretched:
    /// size 20 at scale 1.5 is shaped at 30.
    /// </summary>
    private static TextStyle Style(in UIDrawItem item, UIText text) => new(text.fontSize * item.scale.Y, text.bold, text.lineSpacing);

    /// <summary>
    /// Moves the scissor only when it differs from the one in force. raylib keeps a single scissor
    /// and does not nest them, so the old one is ended before the new one begins.
    /// </summary>
    private void Clip(Rect? clip)
    {
        if (clip == _scissor)
        {
            return;
        }
        if (_scissor is not null)
        {
            Raylib.EndScissorMode();
        }
        _scissor = clip;
        if (clip is { } c)
        {
            // The position is cut to whole pixels and the size rounded up, never below 0: x 10.6
            // with width 20.2 becomes 10 and 21.
            Raylib.BeginScissorMode((int)c.x, (int)c.y, Math.Max(0, (int)MathF.Ceiling(c.width)), Math.Max(0, (int)MathF.Ceiling(c.height)));
        }
    }

    /// <summary>
    /// A radial fill is drawn as a circle sector in plain colour and returns early, without
    /// texture, corners or outline. The rest is drawn as a fill with the outline over it.
    /// </summary>
    private void DrawImage(in UIDrawItem item, Image image)
    {
        var color = item.color;
        var drawRect = image.GetDrawRect(item.screenRect);
        var texture = image.mainTexture;
        if (image.type == ImageType.Filled && image.fillMethod == FillMethod.Radial360)
        {
            var (start, sweep) = image.GetRadialSweep();
            var center = new Vector2(drawRect.x + drawRect.width / 2f, drawRect.y + drawRect.height / 2f);
            var radius = MathF.Min(drawRect.width, drawRect.height) / 2f;
            // A negative sweep is turned round so the angles rise: start 90 with sweep -120 is
            // drawn from -30 to 90.
            var from = sweep >= 0 ? start : start + sweep;
            Raylib.DrawCircleSector(center, radius, from, from + MathF.Abs(sweep), 48, ToRaylib(color));
            return;
        }
        var (screen, uv) = image.GetFilledRect(drawRect);
        if (screen.width <= 0 || screen.height <= 0)
        {
            return;
        }
        var radiusPx = image.cornerRadius * item.scale.Y;
        var shortSide = MathF.Min(screen.width, screen.height);
        // raylib wants the rounding as a share of half the short side, not in pixels: a radius of
        // 8 on a 100x32 box gives 0.5, and 16 or more gives 1, fully round ends.
        var roundness = shortSide > 0 ? Math.Clamp(2f * radiusPx / shortSide, 0f, 1f) : 0f;
        // An invisible fill (an outline's frame, a hidden box) is not blended over its whole area for nothing.
        if (ToRaylib(color).A > 0)
        {
            Fill(image, texture, screen, uv, roundness, radiusPx, color);
        }
        var outline = image.outlineWidth * item.scale.Y;
        if (outline > 0.01f && image.outlineColor.a > 0f)
        {
            var outlineColor = image.outlineColor;
            // The outline has a colour of its own, so the item's alpha is multiplied in here for
            // it to fade with the item.
            outlineColor.a *= item.alpha;
            if (roundness > 0.001f)
            {
                Raylib.DrawRectangleRoundedLinesEx(ToRectangle(screen), roundness, Segments(radiusPx), outline, ToRaylib(outlineColor));
            }
            else
            {
                Raylib.DrawRectangleLinesEx(ToRectangle(screen), outline, ToRaylib(outlineColor));
            }
        }
    }

    /// <summary>
    /// A texture goes before rounding: a textured image is drawn with square corners whatever its
    /// radius.
    /// </summary>
    private void Fill(Image image, Khiaban.Engine.Texture2D? texture, Rect screen, Rect uv, float roundness, float radiusPx, Color color)
    {
        if (texture is not null)
        {
            var gpu = _resources.Texture(texture);
            // uv is a fraction of the sprite, while raylib wants texture pixels: a sprite at x 64,
            // 32 wide, with uv x 0.5 and width 0.5 reads from 80, 16 wide. Without a live sprite
            // the fractions are of the whole texture.
            var region = image.sprite is { } s && s
                ? new Rect(s.rect.x + uv.x * s.rect.width, s.rect.y + uv.y * s.rect.height, uv.width * s.rect.width, uv.height * s.rect.height)
                : new Rect(uv.x * texture.width, uv.y * texture.height, uv.width * texture.width, uv.height * texture.height);
            Raylib.DrawTexturePro(gpu, new Rectangle(region.x, region.y, region.width, region.height), ToRectangle(screen), Vector2.Zero, 0f, ToRaylib(color));
        }
        else if (roundness > 0.001f)
        {
            Raylib.DrawRectangleRounded(ToRectangle(screen), roundness, Segments(radiusPx), ToRaylib(color));
        }
        else
        {
            Raylib.DrawRectangleRec(ToRectangle(screen), ToRaylib(color));
        }
    }

    private void DrawText(in UIDrawItem item, UIText text, TextBitmap? bitmap)
    {
        var rect = item.screenRect;
        var style = Style(item, text);
        var field = text.GetComponentInParent<InputField>();
        // Only the field's own text component shows the caret, not other texts under the same
        // field. It is drawn even when there is no bitmap, so an empty field still has one.
        var showCaret = field is not null && field.textComponent == text && field.caretVisible;
        if (bitmap is not null && !bitmap.IsEmpty)
        {
            var (x, y) = Place(rect, bitmap.LayoutWidth, bitmap.LayoutHeight, text.alignment);
            // The anchor places the layout box, and the origin is where that box starts inside the
            // bitmap, so it is taken off. Whole pixels keep the glyphs sharp: x 100.4 with origin
            // 3 gives 97.
            var left = (int)MathF.Round(x - bitmap.OriginX);
            var top = (int)MathF.Round(y - bitmap.OriginY);
            if (_atlas.TryGet(bitmap, out var region))
            {
                Raylib.DrawTexturePro(_atlas.Texture, region, new Rectangle(left, top, bitmap.Width, bitmap.Height), Vector2.Zero, 0f, ToRaylib(item.color));
            }
            else
            {
                Raylib.DrawTexture(_texts.Get(bitmap), left, top, ToRaylib(item.color));
            }
        }
        if (showCaret)
        {
            DrawCaret(rect, text, field!, style, item.color);
        }
    }

    private static void DrawCaret(Rect rect, UIText text, InputField field, TextStyle style, Color color)
    {
        var shown = text.text;
        var full = TextSystem.Measure(shown, style);
        // The caret may point past a text that has become shorter, so it is clamped before the
        // slice, which would throw otherwise.
        var before = TextSystem.Measure(shown[..Math.Clamp(field.caretPosition, 0, shown.Length)], style).Width;
        // An empty text measures no lines, so the height is estimated from the font size.
        var lineHeight = full.Lines.Count > 0 ? full.LineHeight : style.FontSize * 1.2f;
        var (x, y) = Place(rect, full.Width, lineHeight, text.alignment);
        // Right-to-left text grows from its right edge: with x 10, full width 100 and 30 before
        // the caret, it stands at 80, against 40 for left-to-right.
        var caretX = UIUtility.IsRightToLeft(shown) ? x + full.Width - before : x + before;
        Raylib.DrawRectangle((int)caretX, (int)y, Math.Max(2, (int)(style.FontSize / 14f)), (int)lineHeight, ToRaylib(color));
    }

    /// <summary>The top-left of a box of the given size placed in the rectangle by the anchor.</summary>
    private static (float X, float Y) Place(Rect rect, float width, float height, TextAnchor anchor)
    {
        // The anchors count row by row, three to a row: value 5 is column 2, row 1, so the box
        // sits at the right edge, centred vertically.
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var x = column switch
        {
            0 => rect.x,
            1 => rect.x + (rect.width - width) / 2f,
            _ => rect.xMax - width,
        };
        var y = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - height) / 2f,
            _ => rect.yMax - height,
        };
        return (x, y);
    }

    private static void DrawTexture(Raylib_cs.Texture2D texture, Rect uv, Rect screen, Color color)
    {
        var source = new Rectangle(uv.x * texture.Width, uv.y * texture.Height, uv.width * texture.Width, uv.height * texture.Height);
        Raylib.DrawTexturePro(texture, source, ToRectangle(screen), Vector2.Zero, 0f, ToRaylib(color));
    }

    /// <summary>
    /// One segment for every 3 pixels of radius, from 4 to 16: radius 24 gives 8, radius 5 gives 4,
    /// radius 60 gives 16.
    /// </summary>
    private static int Segments(float radiusPixels) => Math.Clamp((int)(radiusPixels / 3f), 4, 16);

    private static Rectangle ToRectangle(Rect r) => new(r.x, r.y, r.width, r.height);

    private static Raylib_cs.Color ToRaylib(Color c) => SceneRenderer.ToRaylib(c);
}
