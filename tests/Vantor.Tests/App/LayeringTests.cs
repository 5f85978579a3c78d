/*
 * Reads the C# sources as text and fails when a file in a listed lower folder mentions a type
 * declared in the shell folder. The declared names are gathered with one pattern and joined into a
 * whole-word search, and offending lines are collected so that one run reports them together.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Vantor.Tests.App;

public sealed class LayeringTests
{
    /// <summary>
    /// The shell (the main menu) sits above the activities and the shared UI: no folder below it names a type the
    /// shell declares, so the activities and the screen framework build without it.
    /// </summary>
    [Fact]
    public void No_folder_below_the_shell_refers_to_it()
    {
        var app = Path.Combine(AppProcess.RepoRoot(), "src", "Vantor");
        var declared = new Regex(@"^\s*(?:(?:public|internal|private|protected|sealed|static|partial|abstract|readonly)\s+)*(?:class|struct|enum|record|interface)\s+(\w+)", RegexOptions.Multiline);
        var shellTypes = Directory.EnumerateFiles(Path.Combine(app, "shell"), "*.cs")
            .SelectMany(f => declared.Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .ToHashSet(StringComparer.Ordinal);
        // Proves the scan found declarations: with an empty set the search below would be built
        // from no names at all.
        Assert.Contains("AppUIController", shellTypes);
        var word = new Regex(@"\b(" + string.Join("|", shellTypes.Select(Regex.Escape)) + @")\b");

        var below = new[] { "content", "userdata", "ui", "scenario", "scenario_ui", "gcs", "patient", "flashcards", "knowledge_test", "sjt", "platform" };
        var offenders = new List<string>();
        // Listed folders that do not exist are skipped, because enumerating one would throw.
        foreach (var folder in below.Select(b => Path.Combine(app, b)).Where(Directory.Exists))
        foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var code = lines[i].TrimStart();
                // Only lines that begin with // are skipped; a shell name in a trailing comment or
                // a string still counts.
                if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                if (word.Match(code) is { Success: true } m)
                    offenders.Add(Path.GetRelativePath(app, file) + ":" + (i + 1) + " " + m.Value);
            }
        }
        Assert.True(offenders.Count == 0, "files below the shell that refer to it:\n" + string.Join("\n", offenders));
    }
}
