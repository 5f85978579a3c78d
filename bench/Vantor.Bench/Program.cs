using BenchmarkDotNet.Running;

namespace Vantor.Bench;

/// <summary>
/// Runs the benchmarks: `dotnet run -c Release --project bench/Vantor.Bench -- --filter '*'` (or a class name);
/// `-- scene-heap` runs <see cref="SceneHeap"/> instead.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // `scene-heap [rounds]`: the managed heap and the GPU copies over scene changes in the window (SceneHeap).
        if (args.Length > 0 && args[0] == "scene-heap")
        {
            Environment.ExitCode = SceneHeap.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    internal static Vantor.Engine.AppIdentity AppIdentityOrDefault() => Vantor.Program.Identity;
}
