// Bakes the rig's content into src/Vantor/Assets/Resources/Rig:
//   model      the infant's skin sculpted from blended signed-distance primitives, meshed and relaxed, with bone
//              weights, face blend shapes, clothing and a blanket (Rig/Models/Infant.model);
//   medic      the medic's body sculpted and meshed the same way, cut into scrubs, gloves, shoes, face and cap, with
//              a mask, a badge and a stethoscope (Rig/Models/Medic.model);
//   timelines  every timeline, the library asset, the materials and the texture recipes, and the scenario's
//              animation timelines with their index (Rig/ScenarioAnimations.json).
// Deterministic: the same sources give the same bytes. With no command both are baked.
// Usage: dotnet run -c Release --project tools/RigBaker -- [model|medic|timelines|all] [rig folder] [body cell] [head cell] [medic cell]
//        dotnet run --project tools/RigBaker -- stations [--check] [folder]   the GCS station's timelines (StationTimelines.cs)
using System.Globalization;
using Vantor.Tools.RigBaker;

var command = args.Length > 0 ? args[0] : "all";
if (command == "stations")
{
    var check = args.Contains("--check");
    var folder = args.Skip(1).FirstOrDefault(a => a != "--check") ?? StationTimelines.DefaultFolder;
    if (!check)
    {
        Console.WriteLine("stations " + StationTimelines.Bake(folder) + " timelines in " + folder);
        return 0;
    }
    var differences = StationTimelines.Check(folder);
    foreach (var d in differences) Console.Error.WriteLine("stations: " + d);
    Console.WriteLine(differences.Count == 0 ? "stations: a re-bake changes nothing in " + folder : "stations: " + differences.Count + " differences");
    return differences.Count == 0 ? 0 : 1;
}
var rigDir = args.Length > 1 ? args[1] : Path.Combine("src", "Vantor", "Assets", "Resources", "Rig");
var cell = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 0.0095f;
var headCell = args.Length > 3 ? float.Parse(args[3], CultureInfo.InvariantCulture) : 0.0047f;
var medicCell = args.Length > 4 ? float.Parse(args[4], CultureInfo.InvariantCulture) : 0.03f;
if (command is not ("model" or "medic" or "timelines" or "all"))
{
    Console.Error.WriteLine("usage: RigBaker [model|medic|timelines|all] [rig folder] [body cell] [head cell] [medic cell] | stations [--check] [folder]");
    return 2;
}
if (command is "timelines" or "all")
{
    Timelines.Bake(rigDir);
    ScenarioTimelines.Bake(rigDir);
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
if (command is "medic" or "all")
{
    var outDir = Path.Combine(rigDir, "Models");
    Directory.CreateDirectory(outDir);
    var (bones, meshes) = MedicBake.Bake(medicCell, 0.0076f);
    var path = Path.Combine(outDir, "Medic.model");
    ModelFile.Write(path, bones, meshes);
    Console.WriteLine($"wrote {path}: {meshes.Sum(m => m.Indices.Count / 3)} triangles in {meshes.Count} meshes, {new FileInfo(path).Length / 1024} KiB");
}
return 0;
