using SkiaSharp;
using Svg.Skia;

namespace Vantor.Engine;

/// <summary>One file found for a resource path, handed to a loader.</summary>
public sealed record ResourceFile(string ResourcePath, string FullPath, string Extension)
{
    public string Name => Path.GetFileNameWithoutExtension(FullPath);
    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);
    public string ReadAllText() => new TextAsset(ReadAllBytes()).text;
}

/// <summary>
/// Packaged resources, loaded by path without extension from Assets/Resources, cached by path and type.
/// Other subsystems register loaders for their own kinds (templates, style sheets, audio, timelines).
/// </summary>
public static class Resources
{
    private sealed record Loader(Type Type, string[] Extensions, Func<ResourceFile, object> Load);

    private sealed class Entry
    {
        public object? Strong;
        public WeakReference? Weak;
        /// <summary>The decoded image of a texture or sprite, freed once its texture is collected unused.</summary>
        public SKImage? Image;
        public WeakReference? ImageOwner;
        public object? Get() => Strong ?? Weak?.Target;
    }

    private static readonly object Gate = new();
    private static readonly List<Loader> Loaders = new();
    private static readonly Dictionary<(string, Type), Entry> Cache = new();
    private static string? _rootOverride;

    static Resources()
    {
        RegisterLoader(new[] { ".txt", ".json", ".csv", ".xml", ".md", ".bytes", ".uxml", ".uss", ".svg" },
            f => new TextAsset(f.ReadAllBytes()) { name = f.Name });
        // Raster images and SVG pictures both serve where a texture or sprite is asked for; SVG is rastered once
        // at its own size.
        string[] pictures = { ".png", ".jpg", ".jpeg", ".webp", ".svg" };
        RegisterLoader(pictures, f => f.Extension == ".svg" ? RasterSvg(f) : LoadTexture(f));
        RegisterLoader(pictures, f => new Sprite(f.Extension == ".svg" ? RasterSvg(f) : LoadTexture(f)) { name = f.Name });
        // Vector images are parsed when first drawn or measured: checking a style sheet loads every picture it
        // names, most of which a start-up never shows.
        RegisterLoader(new[] { ".svg" }, f =>
        {
            WarmUpSvg();
            return new VectorImage(() => BuildVectorOrEmpty(f)) { name = f.Name };
        });
    }

    /// <summary>The folder resources are read from; tests may point it at a fixture folder.</summary>
    public static string Root
    {
        get => _rootOverride ?? Path.Combine(AppContext.BaseDirectory, "Assets", "Resources");
        set { lock (Gate) { _rootOverride = value; Cache.Clear(); } }
    }

    public static string? RootOverride
    {
        get => _rootOverride;
        set { lock (Gate) { _rootOverride = value; Cache.Clear(); } }
    }

    /// <summary>Registers how files with these extensions become a T; the newest registration for T wins.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<ResourceFile, T> load) where T : class
    {
        lock (Gate)
        {
            Loaders.Insert(0, new Loader(typeof(T), extensions.Select(e => e.ToLowerInvariant()).ToArray(), f => load(f)));
            // Only lookups this loader can answer may now find another file; assets of other kinds stay cached, so
            // a late registration (the rig's materials) does not make every template and picture load again.
            foreach (var key in Cache.Keys.Where(k => k.Item2.IsAssignableFrom(typeof(T))).ToList()) Cache.Remove(key);
        }
    }

    /// <summary>Loads the resource at <paramref name="path"/> as a T, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : class => Cached(path, p => LoadUncached(p, typeof(T)) as T);

    /// <summary>Loads a data asset: JSON deserialised into T; its name is the file name without extension.</summary>
    public static T? LoadAsset<T>(string path) where T : class => LoadAsset<T>(path, null);

    /// <summary>
    /// Loads a data asset read with these JSON options (an application's compile-time metadata, say); null
    /// options read as <see cref="LoadAsset{T}(string)"/> does.
    /// </summary>
    public static T? LoadAsset<T>(string path, System.Text.Json.JsonSerializerOptions? options) where T : class => Cached(path, p =>
    {
        var file = ResolveFile(p, ".json");
        if (file is null) return null;
        var text = new TextAsset(File.ReadAllBytes(file)).text;
        var value = options is null
            ? Json.Deserialize<T>(text)
            : System.Text.Json.JsonSerializer.Deserialize<T>(text, options) ?? throw new System.Text.Json.JsonException("the JSON text is null");
        var name = Path.GetFileNameWithoutExtension(file);
        if (value is DataAsset da) da.name = name;
        else if (value is Asset a) a.name = name;
        return value;
    });

    /// <summary>The cached T for <paramref name="path"/>, else what <paramref name="load"/> makes of it (then cached).</summary>
    private static T? Cached<T>(string path, Func<string, T?> load) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = Normalise(path);
        lock (Gate)
        {
            if (Cache.TryGetValue((path, typeof(T)), out var entry) && entry.Get() is T cached)
            {
                entry.Strong = cached;
                return cached;
            }
        }
        var loaded = load(path);
        if (loaded is null) return null;
        var texture = loaded switch { Texture2D t => t, Sprite sp => sp.texture, _ => null };
        lock (Gate)
            Cache[(path, typeof(T))] = new Entry
            {
                Strong = loaded, Image = texture?.Image, ImageOwner = texture is null ? null : new WeakReference(texture),
            };
        return loaded;
    }

    /// <summary>Every resource of kind T directly inside <paramref name="folder"/>, in file-name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        var dir = Path.Combine(Root, Normalise(folder));
        if (!Directory.Exists(dir)) return Array.Empty<T>();
        var names = Directory.GetFiles(dir).Select(Path.GetFileNameWithoutExtension).Distinct().Order(StringComparer.Ordinal);
        return names.Select(n => Load<T>(Normalise(folder) + "/" + n)).OfType<T>().ToArray();
    }

    /// <summary>The full path of the first file for <paramref name="path"/> with one of these extensions.</summary>
    public static string? ResolveFile(string path, params string[] extensions)
    {
        path = Normalise(path);
        var basePath = Path.Combine(Root, path);
        foreach (var ext in extensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static bool Exists(string path)
    {
        path = Normalise(path);
        var dir = Path.GetDirectoryName(Path.Combine(Root, path));
        if (dir is null || !Directory.Exists(dir)) return false;
        var stem = Path.GetFileName(path);
        return Directory.EnumerateFiles(dir, stem + ".*").Any(f => Path.GetFileNameWithoutExtension(f) == stem);
    }

    /// <summary>
    /// Lets go of every cached asset that nothing else references: entries become weak, and after a collection
    /// only the assets still in use remain cached. The returned operation is already complete.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        WeakenAll();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        PruneCollected();
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    // Kept out of line so that no temporary of this frame keeps an asset alive during the collection.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void WeakenAll()
    {
        lock (Gate)
        {
            foreach (var entry in Cache.Values)
            {
                if (entry.Strong is null) continue;
                entry.Weak = new WeakReference(entry.Strong);
                entry.Strong = null;
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void PruneCollected()
    {
        lock (Gate)
        {
            foreach (var key in Cache.Where(kv => kv.Value.Get() is null).Select(kv => kv.Key).ToList())
            {
                // Nothing references the texture any more: its decoded pixels are freed now rather than whenever
                // Skia's finaliser runs.
                if (Cache[key] is { Image: { } image, ImageOwner.IsAlive: false }) Texture2D.ReleaseImage(image);
                Cache.Remove(key);
            }
        }
    }

    internal static int CachedCount
    {
        get { lock (Gate) return Cache.Count(kv => kv.Value.Get() is not null); }
    }

    private static object? LoadUncached(string path, Type type)
    {
        Loader[] loaders;
        lock (Gate) loaders = Loaders.Where(l => type.IsAssignableFrom(l.Type)).ToArray();
        foreach (var loader in loaders)
        {
            var file = ResolveFile(path, loader.Extensions);
            if (file is null) continue;
            var rf = new ResourceFile(path, file, Path.GetExtension(file).ToLowerInvariant());
            try
            {
                var value = loader.Load(rf);
                if (value is Asset a && string.IsNullOrEmpty(a.name)) a.name = rf.Name;
                return value;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Debug.LogError("Could not load resource " + path + " (" + file + "): " + e.Message);
                return null;
            }
        }
        return null;
    }

    private static string Normalise(string path)
    {
        path = path.Replace('\\', '/').Trim('/');
        if (path.StartsWith("Assets/Resources/", StringComparison.Ordinal)) path = path["Assets/Resources/".Length..];
        return path;
    }

    private static Texture2D LoadTexture(ResourceFile f)
    {
        using var data = SKData.Create(f.FullPath) ?? throw new IOException("cannot read " + f.FullPath);
        var image = SKImage.FromEncodedData(data) ?? throw new IOException("not an image: " + f.FullPath);
        return new Texture2D(image.ToRasterImage(true)) { name = f.Name };
    }

    private static Texture2D RasterSvg(ResourceFile f)
    {
        var vector = LoadVector(f);
        var w = Math.Clamp((int)Math.Ceiling(vector.width), 1, 4096);
        var h = Math.Clamp((int)Math.Ceiling(vector.height), 1, 4096);
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
                            ?? throw new IOException("cannot raster " + f.FullPath);
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Scale(w / Math.Max(1f, vector.width), h / Math.Max(1f, vector.height));
        surface.Canvas.DrawPicture(vector.Picture);
        return new Texture2D(surface.Snapshot().ToRasterImage(true)) { name = f.Name };
    }

    private static int _svgWarmedUp;

    // A small picture using what icons use (shapes, paths, a gradient, strokes).
    private const string WarmUpPicture =
        "<svg xmlns='http://www.w3.org/2000/svg' width='24' height='24' viewBox='0 0 24 24'>" +
        "<defs><linearGradient id='g' x1='0' y1='0' x2='0' y2='1'><stop offset='0' stop-color='#3A5068'/><stop offset='1' stop-color='#22313F'/></linearGradient></defs>" +
        "<rect x='1' y='1' width='22' height='22' rx='4' fill='url(#g)'/>" +
        "<circle cx='12' cy='12' r='6' fill='none' stroke='#FFFFFF' stroke-width='2' stroke-linecap='round'/>" +
        "<path d='M5 19L19 5' stroke='#FFFFFF' stroke-opacity='0.5' stroke-width='1.5'/></svg>";

    /// <summary>
    /// The SVG library's first picture costs tens of milliseconds (its parser and model load and compile); the
    /// first time a vector image is named, a throwaway picture is drawn on a worker so the first icon on screen
    /// does not pay that on the main thread. No application picture is built by it.
    /// </summary>
    private static void WarmUpSvg()
    {
        if (Interlocked.Exchange(ref _svgWarmedUp, 1) != 0) return;
        _svgWarmUp = Task.Run(static () =>
        {
            try
            {
                using var stream = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(WarmUpPicture));
                using var svg = new SKSvg();
                if (svg.Load(stream) is { } picture)
                {
                    using var surface = SKSurface.Create(new SKImageInfo(24, 24));
                    surface?.Canvas.DrawPicture(picture);
                }
            }
            catch (Exception)
            {
                // Only a warm-up: the real pictures report their own faults.
            }
        });
    }

    private static Task? _svgWarmUp;

    /// <summary>
    /// Waits (at most <paramref name="timeout"/>) for the work started in the background on first use, so a run
    /// that ends at once (a first frame, then quit) does not leave the process while a worker is still inside the
    /// native drawing library. True when nothing is left running.
    /// </summary>
    public static bool WaitForBackgroundWork(TimeSpan timeout) => _svgWarmUp is not { } t || t.Wait(timeout);

    private static (SKPicture, float, float) BuildVectorOrEmpty(ResourceFile f)
    {
        try
        {
            var v = LoadVector(f);
            return (v.Picture, v.width, v.height);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // As a picture that failed to load at once: reported, and drawn as nothing.
            Debug.LogError("Could not load resource " + f.ResourcePath + " (" + f.FullPath + "): " + e.Message);
            using var recorder = new SKPictureRecorder();
            recorder.BeginRecording(SKRect.Empty);
            return (recorder.EndRecording(), 0, 0);
        }
    }

    private static VectorImage LoadVector(ResourceFile f)
    {
        using var svg = new SKSvg();
        // The Linux Skia build knows no system fonts: text inside pictures is drawn with the UI's faces.
        if (svg.Settings.TypefaceProviders is { } providers)
        {
            providers.Clear();
            providers.Add(new FontsTypefaceProvider());
        }
        var picture = svg.Load(f.FullPath) ?? throw new IOException("not an SVG image: " + f.FullPath);
        var bounds = picture.CullRect;
        var copy = Record(picture);
        return new VectorImage(copy, bounds.Width, bounds.Height) { name = f.Name };
    }

    private static SKPicture Record(SKPicture picture)
    {
        // The SKSvg owns its picture; re-record it so the vector image outlives the loader.
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(picture.CullRect);
        canvas.DrawPicture(picture);
        return recorder.EndRecording();
    }
}

/// <summary>Serves every font family an SVG names with the UI's own faces, by weight and slant.</summary>
internal sealed class FontsTypefaceProvider : Svg.Skia.TypefaceProviders.ITypefaceProvider
{
    public SKTypeface? FromFamilyName(string fontFamily, SKFontStyleWeight fontWeight, SKFontStyleWidth fontWidth, SKFontStyleSlant fontStyle) =>
        Fonts.Get((int)fontWeight >= (int)SKFontStyleWeight.SemiBold, fontStyle != SKFontStyleSlant.Upright);
}
