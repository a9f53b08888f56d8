using System.Numerics;
using Lanelight.Engine;
using Raylib_cs;

namespace Lanelight.Desktop.Rendering;

/// <summary>
/// Paints the UI over the world in window pixels, item by item in the order the engine's UI lists them (canvas
/// order, then parents before children), each in its final colour (tints and group alphas applied by the engine).
/// Images are plain rectangles, rounded panels and pills (see <see cref="UiSprites"/>), shapes and icons drawn in
/// code, or pictures from content/sprites; a filled image shows only its visible part. Texts are drawn with the
/// bundled fonts at their size and alignment. A steady frame allocates nothing.
/// </summary>
public sealed class UiDrawer
{
    private readonly UiFonts _fonts;
    private readonly FontLibrary _fontTextures;
    private readonly SpriteTextures _pictures;
    private readonly IconTextures _icons;
    private readonly TextPainter _text;
    private readonly RoundedRectBuilder _rounded = new();
    private readonly List<UiDrawItem> _items = new(256);
    private BlendMode _blend = BlendMode.Alpha;

    internal UiDrawer(UiFonts fonts, FontLibrary fontTextures, SpriteTextures pictures, IconTextures icons)
    {
        _fonts = fonts;
        _fontTextures = fontTextures;
        _pictures = pictures;
        _icons = icons;
        _text = new TextPainter(fontTextures, fonts);
    }

    /// <summary>Paints every visible canvas of the world (or only those of one render mode). Call after the world has been drawn.</summary>
    public void Draw(World world, UiRenderMode? only = null)
    {
        world.Ui.CollectDrawItems(_items);
        if (only is UiRenderMode mode) _items.RemoveAll(mode == UiRenderMode.ScreenSpaceCamera ? IsOverlay : IsCameraCanvas);
        // Whatever drew before left raylib's ordinary blending on.
        _blend = BlendMode.Alpha;
        if (_items.Count > 0)
        {
            // Pieces are built in whichever winding falls out of the geometry; none is a back face here.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                switch (item.Graphic)
                {
                    case UiImage image: DrawImage(image, item); break;
                    case UiText text: DrawText(text, item); break;
                }
            }
            UseBlend(BlendMode.Alpha);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            // Holding on to the graphics would keep destroyed UI alive until the next frame.
            _items.Clear();
        }
        _fontTextures.EndFrame();
    }

    private static readonly Predicate<UiDrawItem> IsOverlay = item => item.Canvas.RenderMode == UiRenderMode.ScreenSpaceOverlay;
    private static readonly Predicate<UiDrawItem> IsCameraCanvas = item => item.Canvas.RenderMode == UiRenderMode.ScreenSpaceCamera;

    private void DrawImage(UiImage image, in UiDrawItem item)
    {
        var kind = UiSprites.Classify(image.Sprite);
        switch (kind)
        {
            case UiSpriteKind.Plain:
                DrawPlain(item);
                return;
            case UiSpriteKind.Rounded or UiSpriteKind.Pill:
            {
                var rect = UiPixels.Snap(item.ScreenRect);
                _rounded.Clear();
                _rounded.AddFilled(rect, UiSprites.CornerRadiusPixels(kind, rect, item.Scale), item.Color);
                UseBlend(BlendMode.Alpha);
                RaylibDraw.Triangles(_rounded.Vertices);
                return;
            }
            case UiSpriteKind.RoundedOutline or UiSpriteKind.PillOutline:
            {
                var rect = UiPixels.Snap(item.ScreenRect);
                _rounded.Clear();
                _rounded.AddOutline(rect, UiSprites.CornerRadiusPixels(kind, rect, item.Scale),
                    MathF.Max(1f, UiSprites.OutlineWidth * item.Scale), item.Color);
                UseBlend(BlendMode.Alpha);
                RaylibDraw.Triangles(_rounded.Vertices);
                return;
            }
            case UiSpriteKind.Icon when _icons.TryGet(image.Sprite!, out var icon):
                UseBlend(BlendMode.AlphaPremultiply);
                RaylibDraw.TexturedRectangle(icon, item.ScreenRect, item.Uv, rowsBottomUp: true, RaylibDraw.Premultiplied(item.Color));
                return;
            case UiSpriteKind.Picture when _pictures.TryGet(image.Sprite!, out var picture):
                UseBlend(BlendMode.Alpha);
                RaylibDraw.TexturedRectangle(picture, item.ScreenRect, item.Uv, rowsBottomUp: false, RaylibDraw.ToRaylib(item.Color));
                return;
            default:
                // A picture that could not be loaded (already reported): the rectangle it would have covered.
                DrawPlain(item);
                return;
        }
    }

    private void DrawPlain(in UiDrawItem item)
    {
        var rect = UiPixels.Snap(item.ScreenRect);
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        UseBlend(BlendMode.Alpha);
        RaylibDraw.Rectangle(rect, RaylibDraw.ToRaylib(item.Color));
    }

    private void DrawText(UiText text, in UiDrawItem item)
    {
        UseBlend(BlendMode.Alpha);
        _text.Draw(text.Chars, _fonts.Resolve(text.Font), text.FontSize * item.Scale, item.ScreenRect, text.Alignment,
            RaylibDraw.ToRaylib(item.Color));
    }

    /// <summary>Switches blending only when it changes: each switch ends a batch of drawing.</summary>
    private void UseBlend(BlendMode mode)
    {
        if (_blend == mode) return;
        _blend = mode;
        Rlgl.SetBlendMode(mode);
    }
}
