using Vantor.Engine.UI.Layout.Conformance;

// Runs the recorded flexbox cases through the UI toolkit's elements (or, with --nodes, straight through the flex
// engine's nodes) and reports what differs.
// Usage: LayoutConformance <cases.json> [--all] [--include-disabled] [--nodes] [--filter substr] [--verbose]
string? path = null;
string? filter = null;
var all = false;
var verbose = false;
var includeDisabled = false;
var nodes = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--all": all = true; break;
        case "--verbose": verbose = true; break;
        case "--include-disabled": includeDisabled = true; break;
        case "--nodes": nodes = true; break;
        case "--filter" when i + 1 < args.Length: filter = args[++i]; break;
        default:
            if (args[i].StartsWith("--", StringComparison.Ordinal) || path != null)
            {
                Console.Error.WriteLine($"unknown argument: {args[i]}");
                return 2;
            }
            path = args[i];
            break;
    }
}
if (path == null)
{
    Console.Error.WriteLine("usage: LayoutConformance <cases.json> [--all] [--include-disabled] [--nodes] [--filter substr] [--verbose]");
    return 2;
}
if (!File.Exists(path))
{
    Console.Error.WriteLine($"no such file: {Path.GetFullPath(path)}");
    return 2;
}

var cases = ConformanceSuite.Select(ConformanceCase.LoadFile(path), all, filter, includeDisabled);
IConformanceLayout builder = nodes ? new FlexNodeConformanceLayout() : new ElementConformanceLayout();
var report = ConformanceSuite.Run(cases, builder);
Console.WriteLine(nodes ? "builder: flex nodes" : "builder: UI elements");
Console.Write(report.Format(verbose));
return report.Passed == report.Total ? 0 : 1;
