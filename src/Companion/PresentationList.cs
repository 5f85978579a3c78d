using System.Text.Json;

namespace Vantor.Companion;

/// <summary>One slide of a presentation: its resource path without extension, as the application lists it.</summary>
public sealed class PresentationSlide
{
    public string url = "";
    public string fileName = "";
    public bool isVideo;
}

public sealed class Presentation
{
    public PresentationSlide[] slides = Array.Empty<PresentationSlide>();
    public string title = "";
    public string type = "";

    public bool IsRapidRefresh => type == "RAPID_REFRESH";
}

/// <summary>The presentation list the application ships (Content/presentations.json), read as it reads it.</summary>
public sealed class PresentationList
{
    public const string ResourcePath = "Content/presentations.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public Presentation[] presentations = Array.Empty<Presentation>();

    /// <summary>The first presentation with exactly this title, or null.</summary>
    public Presentation? Find(string title) =>
        presentations.FirstOrDefault(p => string.Equals(p.title, title, StringComparison.Ordinal));

    public static PresentationList Parse(string json)
    {
        var list = JsonSerializer.Deserialize<PresentationList>(json, Options) ?? new PresentationList();
        // Absent keys and JSON nulls read as empty, as the application reads them.
        list.presentations = (list.presentations ?? Array.Empty<Presentation>()).Where(p => p is not null).ToArray();
        foreach (var p in list.presentations)
        {
            p.title ??= "";
            p.type ??= "";
            p.slides = (p.slides ?? Array.Empty<PresentationSlide>()).Where(s => s is not null).ToArray();
            foreach (var s in p.slides)
            {
                s.url ??= "";
                s.fileName ??= "";
            }
        }
        return list;
    }

    /// <summary>Reads the list from a resources folder; throws with the file named when it is missing or broken.</summary>
    public static PresentationList Load(ResourceFolder resources)
    {
        var path = resources.FullPath(ResourcePath)
                   ?? throw new InvalidDataException("The presentation list path is outside the resources folder.");
        if (!File.Exists(path)) throw new FileNotFoundException("The presentation list was not found: " + path, path);
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The presentation list " + path + " is not valid: " + e.Message, e);
        }
    }
}
