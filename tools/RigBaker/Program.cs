// Bakes the rig's character models into src/Vantor/Assets/Resources/Rig/Models: the infant's skin sculpted from
// blended signed-distance primitives, meshed and relaxed, with bone weights, face blend shapes, clothing and a
// blanket. Deterministic: the same sources give the same bytes.
// Usage: dotnet run -c Release --project tools/RigBaker -- [output folder] [body cell size] [head cell size] (metres)
using System.Globalization;
using Vantor.Tools.RigBaker;

var outDir = args.Length > 0 ? args[0] : Path.Combine("src", "Vantor", "Assets", "Resources", "Rig", "Models");
var cell = args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 0.0095f;
var headCell = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 0.0047f;
Directory.CreateDirectory(outDir);
var (bones, meshes) = InfantBake.Bake(cell, headCell);
var path = Path.Combine(outDir, "Infant.model");
ModelFile.Write(path, bones, meshes);
Console.WriteLine($"wrote {path}: {meshes.Sum(m => m.Indices.Count / 3)} triangles in {meshes.Count} meshes, {new FileInfo(path).Length / 1024} KiB");
