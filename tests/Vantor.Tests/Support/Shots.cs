using System.Net;
using System.Net.Sockets;
using SkiaSharp;
using Vantor.Engine;

namespace Vantor.Tests;

/// <summary>Screenshots taken by the tests, and the check that a frame is not blank.</summary>
public static class Shots
{
    /// <summary>
    /// Writes the host's frame as NAME.png into the folder VANTOR_SCREENSHOTS names (to look at them), else into
    /// <paramref name="fallbackFolder"/>; returns the file's path.
    /// </summary>
    public static string Save(HeadlessHost host, string fallbackFolder, string name)
    {
        var folder = Environment.GetEnvironmentVariable("VANTOR_SCREENSHOTS") ?? fallbackFolder;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        host.SaveScreenshot(path);
        return path;
    }

    /// <summary>How many colours a grid of every <paramref name="step"/>-th pixel holds: a blank frame has few.</summary>
    public static int DistinctColours(SKBitmap bitmap, int step)
    {
        var colours = new HashSet<uint>();
        for (var y = 0; y < bitmap.Height; y += step)
            for (var x = 0; x < bitmap.Width; x += step)
                colours.Add((uint)bitmap.GetPixel(x, y));
        return colours.Count;
    }

    public static int DistinctColours(string png, int step)
    {
        using var bitmap = SKBitmap.Decode(png) ?? throw new FileNotFoundException("no picture", png);
        return DistinctColours(bitmap, step);
    }
}

/// <summary>Local addresses for the tests' HTTP listeners.</summary>
public static class Ports
{
    /// <summary>A TCP port on 127.0.0.1 that nothing listened on a moment ago.</summary>
    public static int Free()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
