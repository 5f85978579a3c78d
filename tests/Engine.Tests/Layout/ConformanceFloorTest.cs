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
    [Theory]
    [InlineData(true, false, 358)]  // elements, the default selection: untagged, percentage, flex-wrap, overflow, invalid-css
    [InlineData(true, true, 543)]   // elements, every enabled case
    [InlineData(false, false, 358)] // nodes
    [InlineData(false, true, 543)]
    public void Passes_at_least_the_floor(bool elements, bool all, int floor)
    {
        if (Cases(all) is not { } cases)
            return;
        IConformanceLayout builder = elements ? new ElementConformanceLayout() : new FlexNodeConformanceLayout();
        var report = ConformanceSuite.Run(cases, builder);
        output.WriteLine(report.Format(verbose: false));
        Assert.True(report.Passed >= floor, $"passed {report.Passed} of {report.Total}, below the floor of {floor}");
    }

    /// <summary>
    /// The toolkit may drop only what the engine's own parser drops too (which also drops what is not layout),
    /// so a layout declaration a browser reads is never lost between a template and the layout.
    /// </summary>
    [Fact]
    public void The_toolkit_drops_no_declaration_the_engine_reads()
    {
        if (Cases(all: true, includeDisabled: true) is not { } cases)
            return;
        var elements = ConformanceSuite.Run(cases, new ElementConformanceLayout());
        var nodes = ConformanceSuite.Run(cases, new FlexNodeConformanceLayout());
        var lost = elements.Results.Zip(nodes.Results)
            .SelectMany(p => p.First.Refused.Except(p.Second.Refused).Select(d => p.First.Case.Name + ": " + d))
            .ToList();
        Assert.True(lost.Count == 0, string.Join("\n", lost));
        Assert.True(elements.Refused > 0, "the cases hold declarations a browser drops; none was counted");
    }

    private IReadOnlyList<ConformanceCase>? Cases(bool all, bool includeDisabled = false)
    {
        var path = CasesFile();
        if (path == null || !File.Exists(path))
        {
            var why = $"conformance cases not found ({path ?? "no Vantor.sln above " + AppContext.BaseDirectory})";
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", why);
            output.WriteLine("skipped: " + why);
            return null;
        }
        return ConformanceSuite.Select(ConformanceCase.LoadFile(path), all, null, includeDisabled);
    }

    private static string? CasesFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Vantor.sln")))
                continue;
            // The cases sit beside the checkout; a worktree of it lies one or more folders further down.
            var beside = Path.Combine(dir.FullName, "..", "shared", "conformance", "yoga-flex.json");
            for (var up = dir.Parent; up != null; up = up.Parent)
            {
                var candidate = Path.Combine(up.FullName, "shared", "conformance", "yoga-flex.json");
                if (File.Exists(candidate))
                    return Path.GetFullPath(candidate);
            }
            return Path.GetFullPath(beside);
        }
        return null;
    }
}
