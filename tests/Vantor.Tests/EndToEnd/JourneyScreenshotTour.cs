using System.Text.Json.Nodes;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Tests.EndToEnd;

/// <summary>
/// The first-tests journey at both reference sizes with a screenshot before every click, to be looked at:
/// VANTOR_SCREENSHOTS keeps them (in a folder per size), otherwise they go with the test's temporary folder.
/// </summary>
public sealed class JourneyScreenshotTour(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vantor-tour-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The script with a screenshot step before each click and one at the end, numbered in order.</summary>
    public static (string Json, List<string> Shots) WithShots(string scriptJson, string folder)
    {
        var script = JsonNode.Parse(scriptJson)!.AsObject();
        var shots = new List<string>();
        var steps = new JsonArray();
        JsonNode Shot()
        {
            var path = Path.Combine(folder, (shots.Count + 1).ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".png");
            shots.Add(path);
            return new JsonObject { ["screenshot"] = path };
        }
        foreach (var step in script["steps"]!.AsArray().Select(s => s!.DeepClone()))
        {
            if (step is JsonObject o && o.ContainsKey("click")) steps.Add(Shot());
            steps.Add(step);
        }
        steps.Add(Shot());
        script["steps"] = steps;
        return (script.ToJsonString(), shots);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    public void The_journey_draws_every_screen_it_passes_at_both_sizes(int width, int height)
    {
        var size = width + "x" + height;
        var keep = Environment.GetEnvironmentVariable("VANTOR_SCREENSHOTS");
        var folder = Path.Combine(keep ?? Path.Combine(_dir, "shots"), "journey-" + size);
        Directory.CreateDirectory(folder);
        var (json, shots) = WithShots(File.ReadAllText(Scripts.PathOf("first-tests-journey.json")), folder);
        var script = Path.Combine(_dir, "tour-" + size + ".json");
        File.WriteAllText(script, json);

        var r = Scripts.Run(script, Path.Combine(_dir, "data-" + size), "--pref", "Unlock=1", "--size", width + "x" + height);
        output.WriteLine(r.Stderr);
        Assert.Equal(0, r.ExitCode);

        foreach (var shot in shots)
        {
            using var bitmap = SKBitmap.Decode(shot);
            Assert.True(bitmap is not null, "no screenshot " + shot);
            Assert.Equal((width, height), (bitmap!.Width, bitmap.Height));
            var colours = Shots.DistinctColours(bitmap, 9);
            Assert.True(colours >= 8, shot + " looks blank (" + colours + " colours)");
        }
    }
}
