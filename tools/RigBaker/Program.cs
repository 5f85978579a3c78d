// Bakes the rig's content into src/Vantor/Assets/Resources/Rig:
//   model      the infant's skin sculpted from blended signed-distance primitives, meshed and relaxed, with bone
//              weights, face blend shapes, clothing and a blanket (Rig/Models/Infant.model);
//   timelines  every timeline, the library asset, the materials and the texture recipes.
// Deterministic: the same sources give the same bytes. With no command both are baked.
// Usage: dotnet run -c Release --project tools/RigBaker -- [model|timelines|all] [rig folder] [body cell] [head cell]
using System.Globalization;
using Vantor.Tools.RigBaker;

var command = args.Length > 0 ? args[0] : "all";
var rigDir = args.Length > 1 ? args[1] : Path.Combine("src", "Vantor", "Assets", "Resources", "Rig");
var cell = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 0.0095f;
var headCell = args.Length > 3 ? float.Parse(args[3], CultureInfo.InvariantCulture) : 0.0047f;
if (command is not ("model" or "timelines" or "all"))
{
    Console.Error.WriteLine("usage: RigBaker [model|timelines|all] [rig folder] [body cell] [head cell]");
    return 2;
}
if (command is "timelines" or "all")
{
    Timelines.Bake(rigDir);
    Console.WriteLine("timelines " + Directory.GetFiles(Path.Combine(rigDir, "Timelines"), "*.json", SearchOption.AllDirectories).Length);
}
if (command is "model" or "all")
{
    var outDir = Path.Combine(rigDir, "Models");
    Directory.CreateDirectory(outDir);
    var (bones, meshes) = InfantBake.Bake(cell, headCell);
    var path = Path.Combine(outDir, "Infant.model");
    ModelFile.Write(path, bones, meshes);
    Console.WriteLine($"wrote {path}: {meshes.Sum(m => m.Indices.Count / 3)} triangles in {meshes.Count} meshes, {new FileInfo(path).Length / 1024} KiB");
}
return 0;
