/*
 * Draws the Broselow pictures and then the scenes as strings and hands each to one local writer,
 * which replaces a file of the same name and counts it for the closing line.
 */
using Vantor.Tools.PictureBaker;

// Writes every question picture as SVG into the application's Sprites folder (or the folder given).
var output = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "src", "Vantor", "Assets", "Resources", "Sprites");
Directory.CreateDirectory(output);

var written = 0;
foreach (var p in Broselow.Pictures)
{
    Write(p.File, Broselow.Draw(p));
    Console.WriteLine($"{p.File}: heel at {Broselow.HeelOnTape(p):0.0} cm on the tape, {Broselow.HeelBand(p)}");
}
foreach (var (name, draw) in Scenes.All)
    Write(name, draw());
Console.WriteLine($"{written} pictures written to {output}");

void Write(string name, string svg)
{
    File.WriteAllText(Path.Combine(output, name + ".svg"), svg);
    written++;
}

static string FindRepoRoot()
{
    // The climb starts at the running program's own folder, not the shell's working directory;
    // above the root, Parent is null.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Vantor.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("run inside the repository or pass the output folder");
}
