using Vantor.Engine.UI.Layout.Conformance;
using Xunit;
using Xunit.Abstractions;

namespace Vantor.Engine.Tests.Layout;

/// <summary>
/// Runs the recorded browser cases (../shared/conformance beside the repository) and fails when fewer pass
/// than the engine reached, so a change that breaks a case is seen at once.
/// </summary>
public sealed class ConformanceFloorTest(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false, 358)] // the default selection: untagged, percentage, flex-wrap, overflow, invalid-css
    [InlineData(true, 543)]  // every enabled case
    public void Passes_at_least_the_floor(bool all, int floor)
    {
        var path = CasesFile();
        if (path == null || !File.Exists(path))
        {
            var why = $"conformance cases not found ({path ?? "no Vantor.sln above " + AppContext.BaseDirectory})";
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", why);
            output.WriteLine("skipped: " + why);
            return;
        }

        var cases = ConformanceSuite.Select(ConformanceCase.LoadFile(path), all, null);
        var report = ConformanceSuite.Run(cases);
        output.WriteLine(report.Format(verbose: false));
        Assert.True(report.Passed >= floor, $"passed {report.Passed} of {report.Total}, below the floor of {floor}");
    }

    private static string? CasesFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.sln")))
                return Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "conformance", "yoga-flex.json"));
        }
        return null;
    }
}
