using System.Text.RegularExpressions;
using Xunit;

namespace Vantor.Tests.App;

/// <summary>Conventions of the source that the compiler does not hold by itself.</summary>
public sealed class SourceHygieneTests
{
    private static IEnumerable<(string File, int Line, string Text)> SourceLines()
    {
        var src = Path.Combine(AppProcess.RepoRoot(), "src");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(src, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++) yield return (relative, i + 1, lines[i]);
        }
    }

    /// <summary>
    /// A partial method without an access modifier may lack its body and is then silently dropped with its calls;
    /// with one (private partial) a missing body fails the build.
    /// </summary>
    [Fact]
    public void Partial_hooks_carry_an_access_modifier()
    {
        var bare = new Regex(@"^\s*(?:static\s+)?partial\s+void\s+\w+\s*\(");
        var offenders = SourceLines().Where(l => bare.IsMatch(l.Text)).Select(l => l.File + ":" + l.Line).ToList();
        Assert.True(offenders.Count == 0, "partial methods without an access modifier:\n" + string.Join("\n", offenders));
    }

    /// <summary>A step comment says what the step does, not only its number ("// 2." or "// 2.-3.").</summary>
    [Fact]
    public void Step_comments_say_what_the_step_does()
    {
        var bare = new Regex(@"^\s*//\s*\d+\.(?:\s*-\s*\d+\.)?\s*$");
        var offenders = SourceLines().Where(l => bare.IsMatch(l.Text)).Select(l => l.File + ":" + l.Line).ToList();
        Assert.True(offenders.Count == 0, "step comments with only a number:\n" + string.Join("\n", offenders));
    }
}
