/*
 * Holds one slide either as a recorded vector picture or as a decoded raster image, together with
 * its own size. Load chooses by file extension and passes SVG text to LoadSvg, which parses it
 * with the SlideFonts faces. Draw then scales the result into the caller's rectangle. Whoever
 * loads a slide owns it and disposes it.
 */
using SkiaSharp;
using Svg.Skia;

namespace Vantor.Companion;

/// <summary>A slide's picture, vector or raster, drawn scaled into any rectangle.</summary>
public sealed class SlideImage : IDisposable
{
    /// <summary>
    /// Exactly one of these two is set, and Draw branches on which.
    /// </summary>
    private readonly SKPicture? _picture;
    private readonly SKImage? _image;

    private SlideImage(SKPicture? picture, SKImage? image, float width, float height)
    {
        _picture = picture;
        _image = image;
        Width = width;
        Height = height;
    }

    public float Width { get; }
    public float Height { get; }

    /// <summary>Loads an SVG or raster slide; throws <see cref="InvalidDataException"/> when it cannot be read.</summary>
    public static SlideImage Load(string file)
    {
        if (file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase)) return LoadSvg(File.ReadAllText(file), file);
        using var data = SKData.Create(file) ?? throw new InvalidDataException("The slide " + file + " cannot be read.");
        var image = SKImage.FromEncodedData(data) ?? throw new InvalidDataException("The slide " + file + " is not a picture.");
        // The size comes from the decoded pixels, whereas an SVG takes it from the picture's
        // bounds.
        return new SlideImage(null, image, image.Width, image.Height);
    }

    public static SlideImage LoadSvg(string svgText, string nameForErrors)
    {
        using var svg = new SKSvg();
        var providers = svg.Settings.TypefaceProviders;
        if (providers is not null)
        {
            // Cleared first, so that no earlier provider can answer with another face before ours.
            providers.Clear();
            providers.Add(new SlideFonts.Provider());
        }
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(svgText);
        }
        catch (Exception e) when (e is System.Xml.XmlException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new InvalidDataException("The slide " + nameForErrors + " is not a valid SVG: " + e.Message, e);
        }
        if (picture is null) throw new InvalidDataException("The slide " + nameForErrors + " is not a valid SVG.");
        var bounds = picture.CullRect;
        // Draw divides by the width and height, so an empty slide is refused here.
        if (bounds.Width <= 0 || bounds.Height <= 0) throw new InvalidDataException("The slide " + nameForErrors + " has no size.");
        // The SKSvg owns its picture; a re-recorded copy outlives it.
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(bounds);
        canvas.DrawPicture(picture);
        return new SlideImage(recorder.EndRecording(), null, bounds.Width, bounds.Height);
    }

    /// <summary>Draws the slide into <paramref name="dest"/>, which the caller fits to the slide's proportions.</summary>
    public void Draw(SKCanvas canvas, SKRect dest)
    {
        if (_picture is not null)
        {
            // The clip is set before the transform, so it is in canvas units. A 400 by 300 slide
            // drawn into an 800 by 600 rectangle at (100, 50) is scaled by 2, and its point (10,
            // 10) lands at (120, 70). Restore undoes the clip and the transform for whatever is
            // drawn next.
            canvas.Save();
            canvas.ClipRect(dest);
            canvas.Translate(dest.Left, dest.Top);
            canvas.Scale(dest.Width / Width, dest.Height / Height);
            canvas.DrawPicture(_picture);
            canvas.Restore();
        }
        else if (_image is not null)
        {
            canvas.DrawImage(_image, dest, new SKSamplingOptions(SKCubicResampler.Mitchell));
        }
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _image?.Dispose();
    }
}
