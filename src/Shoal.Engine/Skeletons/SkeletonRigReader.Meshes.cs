/*
 * Turns the meshes section of a skeleton file into RigMesh objects for the rig. Rig calls ReadMesh
 * once per entry, after the bones are read, because vertices name their bones and ReadMesh swaps
 * those names for indices through the shared _bonesByName. The bones and weights of the vertices
 * go into two flat lists that run in step, with a table of offsets saying where each vertex's
 * share begins. Finished meshes collect in _meshes, which Rig hands to the SkeletonRig.
 */
using System.Numerics;
using System.Text.Json;

namespace Shoal.Engine.Skeletons;

// Meshes bound to bones: what a skinned mesh renderer bends with the skeleton's pose.
public static partial class SkeletonRigReader
{
    // Bounds so a hostile file cannot make a reader build something huge.
    private const int MaxMeshVertices = 8192;
    /// <summary>
    /// Counts indices, not triangles: 3 × 16384 = 49152 entries at most in one mesh's list.
    /// </summary>
    private const int MaxMeshIndices = 3 * 16384;
    /// <summary>
    /// Bones listed with weight 0 count towards this limit too, since the count goes up before the
    /// weight is looked at.
    /// </summary>
    private const int MaxWeightsPerVertex = 8;

    private sealed partial class Reading
    {
        private readonly Dictionary<string, RigMesh> _meshes = new(StringComparer.Ordinal);

        /// <summary>
        /// Checks one mesh and stores it under its name only at the end, so an entry that fails
        /// leaves nothing in _meshes.
        /// </summary>
        private void ReadMesh(JsonElement mesh, string where)
        {
            Known(mesh, where, "name", "vertices", "triangles");
            var name = Text(mesh, "name", where, null);
            Require(!_meshes.ContainsKey(name), where + ".name", $"\"{name}\" is there twice");
            var vertices = Array(mesh, "vertices", where, required: true);
            Require(vertices.Count is >= 3 and <= MaxMeshVertices, where + ".vertices", $"needs 3 to {MaxMeshVertices} vertices");
            var positions = new Vector2[vertices.Count];
            var uvs = new Vector2[vertices.Count];
            // One entry more than there are vertices, so that vertex i's bones are starts[i] up
            // to, not including, starts[i + 1], with no special case for the last. Vertices with
            // 2, 1 and 1 bones give 0, 2, 3, 4.
            var starts = new int[vertices.Count + 1];
            var bones = new List<int>();
            var weights = new List<float>();
            for (var i = 0; i < vertices.Count; i++)
            {
                var at = $"{where}.vertices[{i}]";
                Known(vertices[i], at, "x", "y", "u", "v", "bones");
                positions[i] = new Vector2(Number(vertices[i], "x", at, null), Number(vertices[i], "y", at, null));
                uvs[i] = new Vector2(Number(vertices[i], "u", at, null), Number(vertices[i], "v", at, null));
                Require(uvs[i].X >= 0f && uvs[i].Y >= 0f, at, "u and v are atlas pixels, never negative");
                starts[i] = bones.Count;
                Require(vertices[i].TryGetProperty("bones", out var bound) && bound.ValueKind == JsonValueKind.Object, at + ".bones",
                    "must be an object of bone names and weights");
                var sum = 0f;
                var count = 0;
                foreach (var property in bound.EnumerateObject())
                {
                    var boneAt = $"{at}.bones.{property.Name}";
                    Require(_bonesByName.TryGetValue(property.Name, out var bone), boneAt, $"no bone \"{property.Name}\"");
                    Require(property.Value.ValueKind == JsonValueKind.Number && float.IsFinite(property.Value.GetSingle()) && property.Value.GetSingle() >= 0f,
                        boneAt, "must be a weight of 0 or more");
                    Require(++count <= MaxWeightsPerVertex, at + ".bones", $"a vertex follows at most {MaxWeightsPerVertex} bones");
                    bones.Add(bone);
                    weights.Add(property.Value.GetSingle());
                    sum += property.Value.GetSingle();
                }

                // Guards the division below: a vertex with no bones, or with weights that are all
                // 0, has a sum of 0.
                Require(sum > 0f, at + ".bones", "the weights must add up to more than 0");
                // Weights are shares: they are scaled to add up to 1.
                for (var w = starts[i]; w < weights.Count; w++)
                {
                    // The loop begins at starts[i] because earlier entries belong to vertices
                    // already scaled. Weights 1 and 3 have the sum 4 and become 0.25 and 0.75.
                    weights[w] /= sum;
                }
            }

            starts[vertices.Count] = bones.Count;
            Require(mesh.TryGetProperty("triangles", out var list) && list.ValueKind == JsonValueKind.Array, where + ".triangles", "must be a list");
            Require(list.GetArrayLength() is > 0 and <= MaxMeshIndices && list.GetArrayLength() % 3 == 0, where + ".triangles",
                $"must be three vertex indices a triangle, at most {MaxMeshIndices}");
            var triangles = new int[list.GetArrayLength()];
            var k = 0;
            foreach (var index in list.EnumerateArray())
            {
                // The kind is tested first because TryGetInt32 throws on an element that is not a
                // number. k still holds this entry's position here, so the message points at the
                // right index.
                Require(index.ValueKind == JsonValueKind.Number && index.TryGetInt32(out var v) && v >= 0 && v < vertices.Count,
                    $"{where}.triangles[{k}]", $"must be one of the {vertices.Count} vertices");
                triangles[k++] = index.GetInt32();
            }

            _meshes[name] = new RigMesh(name, positions, uvs, triangles, starts, [.. bones], [.. weights]);
        }
    }
}
