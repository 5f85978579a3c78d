namespace Vantor.Companion;

/// <summary>
/// The folder the application packages its resources in. Paths are resource paths with forward slashes; none
/// may lead outside the folder.
/// </summary>
public sealed class ResourceFolder
{
    private static readonly string[] SlideExtensions = { ".svg", ".png", ".jpg", ".jpeg", ".webp" };

    public ResourceFolder(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The resources beside the program (the application's output folder has them).</summary>
    public static ResourceFolder BesideProgram() => new(Path.Combine(AppContext.BaseDirectory, "Assets", "Resources"));

    /// <summary>The full path of a resource path, or null when it would lead outside the folder.</summary>
    public string? FullPath(string resourcePath)
    {
        var relative = resourcePath.Replace('\\', '/').TrimStart('/');
        if (relative.Length == 0) return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootWithSeparator = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The file of a slide given by its path without extension: SVG first, then a raster picture.</summary>
    public string? FindSlideFile(string url)
    {
        var basePath = FullPath(url);
        if (basePath is null) return null;
        foreach (var ext in SlideExtensions)
        {
            var candidate = basePath + ext;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
