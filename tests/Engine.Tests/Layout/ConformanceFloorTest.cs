using Vantor.Engine.UI.Layout.Conformance;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Engine.Tests.Layout;

/// <summary>
/// Runs the recorded browser cases (../shared/conformance beside the repository) through the UI toolkit's
/// elements and through the flex engine's nodes, and fails when fewer pass than they reached, so a change that
/// breaks a case is seen at once.
/// </summary>
public sealed class ConformanceFloorTest(ITestOutputHelper output)
{
    [ConformanceTheory]
    [InlineData(true, false, 358)]  // elements, the default selection: untagged, percentage, flex-wrap, overflow, invalid-css
    [InlineData(true, true, 543)]   // elements, every enabled case
    [InlineData(false, false, 358)] // nodes
    [InlineData(false, true, 543)]
    public void Passes_at_least_the_floor(bool elements, bool all, int floor)
    {
        var cases = Cases(all);
        IConformanceLayout builder = elements ? new ElementConformanceLayout() : new FlexNodeConformanceLayout();
        var report = ConformanceSuite.Run(cases, builder);
        output.WriteLine(report.Format(verbose: false));
        Assert.True(report.Passed >= floor, $"passed {report.Passed} of {report.Total}, below the floor of {floor}");
    }

    /// <summary>
    /// The toolkit may drop only what the engine's own parser drops too (which also drops what is not layout),
    /// so a layout declaration a browser reads is never lost between a template and the layout.
    /// </summary>
    [ConformanceFact]
    public void The_toolkit_drops_no_declaration_the_engine_reads()
    {
        var cases = Cases(all: true, includeDisabled: true);
        var elements = ConformanceSuite.Run(cases, new ElementConformanceLayout());
        var nodes = ConformanceSuite.Run(cases, new FlexNodeConformanceLayout());
        var lost = elements.Results.Zip(nodes.Results)
            .SelectMany(p => p.First.Refused.Except(p.Second.Refused).Select(d => p.First.Case.Name + ": " + d))
            .ToList();
        Assert.True(lost.Count == 0, string.Join("\n", lost));
        Assert.True(elements.Refused > 0, "the cases hold declarations a browser drops; none was counted");
    }

    private static IReadOnlyList<ConformanceCase> Cases(bool all, bool includeDisabled = false)
    {
        // Outside CI a missing file skips these tests (see ConformanceCases.SkipReason); in CI it fails them.
        var path = ConformanceCases.File();
        Assert.True(path != null && File.Exists(path), ConformanceCases.Missing(path));
        return ConformanceSuite.Select(ConformanceCase.LoadFile(path!), all, null, includeDisabled);
    }
}

/// <summary>Finds the recorded browser cases beside the checkout (or beside the checkout a worktree belongs to).</summary>
internal static class ConformanceCases
{
    /// <summary>Why the cases cannot run here, or null when they can: missing outside CI reports the test skipped.</summary>
    public static string? SkipReason()
    {
        var path = File();
        if (path != null && System.IO.File.Exists(path))
            return null;
        return Environment.GetEnvironmentVariable("CI") == "true" ? null : Missing(path);
    }

    public static string Missing(string? path) =>
        $"conformance cases not found ({path ?? "no Vantor.sln above " + AppContext.BaseDirectory})";

    public static string? File()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!System.IO.File.Exists(Path.Combine(dir.FullName, "Vantor.sln")))
                continue;
            // The cases sit beside the checkout; a worktree of it lies one or more folders further down.
            var beside = Path.Combine(dir.FullName, "..", "shared", "conformance", "yoga-flex.json");
            for (var up = dir.Parent; up != null; up = up.Parent)
            {
                var candidate = Path.Combine(up.FullName, "shared", "conformance", "yoga-flex.json");
                if (System.IO.File.Exists(candidate))
                    return Path.GetFullPath(candidate);
            }
            return Path.GetFullPath(beside);
        }
        return null;
    }
}

/// <summary>A theory over the recorded cases: reported as skipped, not passed, when they are missing outside CI.</summary>
public sealed class ConformanceTheoryAttribute : TheoryAttribute
{
    public ConformanceTheoryAttribute() => Skip = ConformanceCases.SkipReason()!;
}

/// <summary>A fact over the recorded cases: reported as skipped, not passed, when they are missing outside CI.</summary>
public sealed class ConformanceFactAttribute : FactAttribute
{
    public ConformanceFactAttribute() => Skip = ConformanceCases.SkipReason()!;
}
