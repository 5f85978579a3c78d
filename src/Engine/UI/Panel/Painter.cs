/*
 * Paints a laid-out, styled element tree onto a Skia canvas, parents before children. Panel.Paint
 * scales the canvas to panel units and calls Draw on the root; Draw then recurses, each level
 * adding its own transform, opacity layer and clip to its parent's. Layout and styles must be
 * resolved beforehand, because sizes come from the node and colours from the computed style.
 * Canvas state is the shared resource: each Save or SaveLayer needs its Restore, or later siblings
 * would inherit the wrong transform or clip.
 */
using System.Numerics;
using SkiaSharp;
using Vantor.Engine.UI.Layout;

namespace Vantor.Engine.UI;

public partial class VisualElement
{
    /// <summary>Draws what the element shows inside its box (text, picture), in its own space.</summary>
    internal virtual void DrawContent(SKCanvas canvas) { }

    /// <summary>Draws over the children (a scroll view's indicators).</summary>
    internal virtual void DrawOverlay(SKCanvas canvas) { }
}

/// <summary>Rasters an element tree with Skia: background, picture, border, content, then the children.</summary>
internal static class Painter
{
    /// <summary>
    /// Numerics multiplies row vectors and Skia column vectors, so the matrix is transposed: a
    /// translation in M31 and M32 lands in Skia's third column.
    /// </summary>
    public static SKMatrix ToSK(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);

    /// <summary>
    /// Panel.Track skips elements on the same display and opacity tests; keep the two in step, or
    /// damage will not match what is drawn.
    /// </summary>
    public static void Draw(SKCanvas canvas, VisualElement e)
    {
        var layout = e.Node.Style;
        // Both early returns drop the whole subtree and come before the first Save, so there is
        // nothing to restore.
        if (layout.Display == Display.None) return;
        var cs = e.Computed;
        if (cs.Opacity <= 0f) return;
        var w = e.Node.LayoutWidth;
        var h = e.Node.LayoutHeight;
        canvas.Save();
        canvas.Concat(ToSK(e.LocalMatrix()));
        // The element and its children are drawn opaque into one layer that is blended once, so
        // overlapping parts don't show through each other. An opacity of 0.45 gives alpha 115.
        if (cs.Opacity < 1f)
        {
            using var p = new SKPaint { Color = SKColors.White.WithAlpha((byte)Math.Round(cs.Opacity * 255)) };
            canvas.SaveLayer(p);
        }
        // Skia copies a round rect into each call, so the native object goes as soon as this element is drawn
        // instead of waiting for the finaliser after every raster.
        using var outer = RoundRect(e, new SKRect(0, 0, w, h), 0, 0, 0, 0);
        // A hidden or zero-sized element skips only its own drawing; its children are still
        // visited below.
        if (cs.Visibility == Visibility.Visible && w > 0 && h > 0)
        {
            if (cs.BackgroundColor.a > 0)
            {
                // The fill covers the full border box, so it shows through a translucent border
                // painted later.
                using var bg = new SKPaint { Color = cs.BackgroundColor.ToSKColor(), IsAntialias = true };
                canvas.DrawRoundRect(outer, bg);
            }
            if (!cs.BackgroundImage.IsEmpty)
            {
                canvas.Save();
                // Clips to the outer rounded edge, since DrawBackground knows only a plain
                // rectangle.
                canvas.ClipRoundRect(outer, SKClipOperation.Intersect, true);
                DrawBackground(canvas, cs.BackgroundImage, new SKRect(0, 0, w, h), cs.ScaleMode, cs.BackgroundImageTint);
                canvas.Restore();
            }
            DrawBorder(canvas, e, outer, w, h);
            e.DrawContent(canvas);
        }
        // Later children paint over earlier ones; Panel.PickIn walks the list backwards to match.
        var children = e.HierarchyChildren;
        if (children.Count > 0)
        {
            var clip = layout.Overflow != Overflow.Visible;
            if (clip)
            {
                canvas.Save();
                var bl = e.BorderWidth(Edge.Left);
                var bt = e.BorderWidth(Edge.Top);
                var br = e.BorderWidth(Edge.Right);
                var bb = e.BorderWidth(Edge.Bottom);
                // Children are clipped to the inner edge of the border, with corner radii reduced
                // to follow it.
                using var inner = RoundRect(e, new SKRect(bl, bt, w - br, h - bb), bl, bt, br, bb);
                canvas.ClipRoundRect(inner, SKClipOperation.Intersect, true);
            }
            // Children of a clipping element draw only inside it: outside a partial redraw's rectangle they are skipped.
            if (!clip || !canvas.QuickReject(new SKRect(0, 0, w, h)))
                for (var i = 0; i < children.Count; i++) Draw(canvas, children[i]);
            if (clip) canvas.Restore();
        }
        // Runs after the child clip is lifted but inside the opacity layer, so the overlay fades
        // with the element.
        if (cs.Visibility == Visibility.Visible) e.DrawOverlay(canvas);
        // Closes the opacity layer first, then the final Restore drops the transform.
        if (cs.Opacity < 1f) canvas.Restore();
        canvas.Restore();
    }

    /// <summary>
    /// Percentages refer to the shorter side: 50% on a 200 by 40 box gives 20. Keywords resolve to
    /// NaN and count as 0, as do negative values.
    /// </summary>
    private static float Radius(Length l, float w, float h)
    {
        var v = l.Resolve(Math.Min(w, h));
        return float.IsNaN(v) ? 0 : Math.Max(0, v);
    }

    /// <summary>
    /// Radii come from the element's full box even when rect is inset, then shrink by the adjoining
    /// border widths: radius 6 inside a 1px border becomes 5, and a border wider than the radius
    /// leaves a square corner. The caller disposes the result.
    /// </summary>
    private static SKRoundRect RoundRect(VisualElement e, SKRect rect, float insetL, float insetT, float insetR, float insetB)
    {
        var cs = e.Computed;
        var w = e.Node.LayoutWidth;
        var h = e.Node.LayoutHeight;
        var tl = Radius(cs.RadiusTopLeft, w, h);
        var tr = Radius(cs.RadiusTopRight, w, h);
        var brr = Radius(cs.RadiusBottomRight, w, h);
        var bl = Radius(cs.RadiusBottomLeft, w, h);
        var rr = new SKRoundRect();
        if (tl == 0 && tr == 0 && brr == 0 && bl == 0) { rr.SetRect(rect); return rr; }
        // Skia expects the corners clockwise from top left; x shrinks by the side border and y by
        // the top or bottom one, so unequal borders give elliptical corners.
        rr.SetRectRadii(rect, new[]
        {
            new SKPoint(Math.Max(0, tl - insetL), Math.Max(0, tl - insetT)),
            new SKPoint(Math.Max(0, tr - insetR), Math.Max(0, tr - insetT)),
            new SKPoint(Math.Max(0, brr - insetR), Math.Max(0, brr - insetB)),
            new SKPoint(Math.Max(0, bl - insetL), Math.Max(0, bl - insetB)),
        });
        return rr;
    }

    private static void DrawBorder(SKCanvas canvas, VisualElement e, SKRoundRect outer, float w, float h)
    {
        var cs = e.Computed;
        var l = e.BorderWidth(Edge.Left);
        var t = e.BorderWidth(Edge.Top);
        var r = e.BorderWidth(Edge.Right);
        var b = e.BorderWidth(Edge.Bottom);
        if (l <= 0 && t <= 0 && r <= 0 && b <= 0) return;
        if (cs.BorderLeftColor.a <= 0 && cs.BorderTopColor.a <= 0 && cs.BorderRightColor.a <= 0 && cs.BorderBottomColor.a <= 0) return;
        // Max stops the inner rectangle from turning inside out: with w = 10 and both side borders
        // 8, left and right both become 8 and the hole has no width.
        using var inner = RoundRect(e, new SKRect(l, t, Math.Max(l, w - r), Math.Max(t, h - b)), l, t, r, b);
        // Only colours are compared; differing widths are already handled by the shape of the
        // inner rectangle.
        var uniform = cs.BorderLeftColor == cs.BorderTopColor && cs.BorderTopColor == cs.BorderRightColor && cs.BorderRightColor == cs.BorderBottomColor;
        if (uniform)
        {
            using var p = new SKPaint { Color = cs.BorderTopColor.ToSKColor(), IsAntialias = true };
            canvas.DrawRoundRectDifference(outer, inner, p);
            return;
        }
        canvas.Save();
        // The two clips leave just the ring between the outer and inner edges, which trims the
        // straight-edged shapes below to the rounded corners.
        canvas.ClipRoundRect(outer, SKClipOperation.Intersect, true);
        canvas.ClipRoundRect(inner, SKClipOperation.Difference, true);
        // Fills one side as a quad split into triangles a-bb-cc and a-cc-d, in the paint's colour.
        void Edge4(Color c, SKPoint a, SKPoint bb, SKPoint cc, SKPoint d)
        {
            if (c.a <= 0) return;
            using var p = new SKPaint { Color = c.ToSKColor(), IsAntialias = true };
            canvas.DrawVertices(SKVertexMode.Triangles, new[] { a, bb, cc, a, cc, d }, null, null, p);
        }
        // Neighbouring sides share the slanted edge from outer to inner corner, so colours meet on
        // a mitre. With w = 100 and 2px borders, the top runs (0,0), (100,0), (98,2), (2,2).
        Edge4(cs.BorderTopColor, new SKPoint(0, 0), new SKPoint(w, 0), new SKPoint(w - r, t), new SKPoint(l, t));
        Edge4(cs.BorderRightColor, new SKPoint(w, 0), new SKPoint(w, h), new SKPoint(w - r, h - b), new SKPoint(w - r, t));
        Edge4(cs.BorderBottomColor, new SKPoint(w, h), new SKPoint(0, h), new SKPoint(l, h - b), new SKPoint(w - r, h - b));
        Edge4(cs.BorderLeftColor, new SKPoint(0, h), new SKPoint(0, 0), new SKPoint(l, t), new SKPoint(l, h - b));
        canvas.Restore();
    }

    /// <summary>The source size of a picture, for layout and scale modes.</summary>
    public static Vector2 SourceSize(Background bg)
    {
        // Same precedence as DrawBackground, so the size belongs to the picture that is drawn;
        // zero makes Fit return the whole box.
        if (bg.sprite is { } s) return new Vector2(s.width, s.height);
        if (bg.texture is { } t) return new Vector2(t.width, t.height);
        if (bg.vectorImage is { } v) return new Vector2(v.width, v.height);
        return Vector2.Zero;
    }

    /// <summary>Where a picture of <paramref name="src"/> size goes inside <paramref name="box"/>.</summary>
    public static SKRect Fit(Vector2 src, SKRect box, ScaleMode mode)
    {
        if (src.X <= 0 || src.Y <= 0 || mode == ScaleMode.StretchToFill) return box;
        var sx = box.Width / src.X;
        var sy = box.Height / src.Y;
        // For a 200 by 100 picture in a 100 by 100 box the ratios are 0.5 and 1: fitting gives 100
        // by 50, starting 25 down, while cropping keeps 200 by 100, starting 50 left of the box.
        var s = mode == ScaleMode.ScaleToFit ? Math.Min(sx, sy) : Math.Max(sx, sy);
        var w = src.X * s;
        var h = src.Y * s;
        var x = box.Left + (box.Width - w) / 2f;
        var y = box.Top + (box.Height - h) / 2f;
        return new SKRect(x, y, x + w, y + h);
    }

    public static void DrawBackground(SKCanvas canvas, Background bg, SKRect box, ScaleMode mode, Color tint)
    {
        if (bg.IsEmpty || box.Width <= 0 || box.Height <= 0) return;
        var dest = Fit(SourceSize(bg), box, mode);
        var tinted = tint != Color.white;
        // Modulate multiplies each channel by the tint; white would change nothing, so it gets no
        // filter.
        using var filter = tinted ? SKColorFilter.CreateBlendMode(tint.ToSKColor(), SKBlendMode.Modulate) : null;
        using var paint = new SKPaint { IsAntialias = true, ColorFilter = filter };
        canvas.Save();
        // Only this mode can make dest larger than the box.
        if (mode == ScaleMode.ScaleAndCrop) canvas.ClipRect(box, SKClipOperation.Intersect, true);
        // Raster pictures come from a copy downscaled once to the size they are shown at (see PictureCache).
        if (bg.sprite is { } sprite)
        {
            PictureCache.Draw(canvas, sprite.texture.Image, sprite.rect, dest, paint);
        }
        else if (bg.texture is { } tex)
        {
            PictureCache.Draw(canvas, tex.Image, new SKRectI(0, 0, tex.width, tex.height), dest, paint);
        }
        else if (bg.vectorImage is { } vec && vec.width > 0 && vec.height > 0)
        {
            // A recorded picture brings its own paints, so the tint is applied to a layer when
            // that layer is restored.
            if (tinted) canvas.SaveLayer(paint);
            // Translating before scaling keeps the offset in box units; the scale then maps the
            // picture's own size onto dest.
            canvas.Translate(dest.Left, dest.Top);
            canvas.Scale(dest.Width / vec.width, dest.Height / vec.height);
            canvas.DrawPicture(vec.Picture);
            if (tinted) canvas.Restore();
        }
        canvas.Restore();
    }
}
