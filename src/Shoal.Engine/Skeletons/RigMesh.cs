using System.Numerics;

namespace Shoal.Engine.Skeletons;

/// <summary>
/// A triangle mesh of a <see cref="SkeletonRig"/> bound to its bones: each vertex has its place in
/// the setup pose (skeleton units), its atlas point and the bones it follows with their weights
/// (shares adding up to 1). A <see cref="SkinnedMeshRenderer"/> bends it with a pose.
/// </summary>
public sealed class RigMesh
{
    private readonly Vector2[] _positions;
    private readonly Vector2[] _atlasPoints;
    private readonly int[] _triangles;
    private readonly int[] _weightStarts;
    private readonly int[] _weightBones;
    private readonly float[] _weights;

    /// <summary>Assembles a mesh; <see cref="SkeletonRigReader"/> makes one from a file and checks it first.</summary>
    /// <param name="name">The mesh's name, unique in the rig.</param>
    /// <param name="positions">Each vertex's place in the setup pose, in skeleton units.</param>
    /// <param name="atlasPoints">Each vertex's point of the atlas picture in pixels, x from the left and y from the top.</param>
    /// <param name="triangles">Three vertex indices a triangle.</param>
    /// <param name="weightStarts">Vertex i's weights are entries weightStarts[i] up to weightStarts[i + 1] (one more entry than vertices).</param>
    /// <param name="weightBones">The bone index of each weight.</param>
    /// <param name="weights">Each weight.</param>
    public RigMesh(string name, Vector2[] positions, Vector2[] atlasPoints, int[] triangles, int[] weightStarts, int[] weightBones, float[] weights)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        _positions = positions;
        _atlasPoints = atlasPoints;
        _triangles = triangles;
        _weightStarts = weightStarts;
        _weightBones = weightBones;
        _weights = weights;
        if (atlasPoints.Length != positions.Length || weightStarts.Length != positions.Length + 1 || weightBones.Length != weights.Length
            || weightStarts[0] != 0 || weightStarts[^1] != weights.Length || weightStarts.Zip(weightStarts.Skip(1)).Any(p => p.Second < p.First)
            || triangles.Length % 3 != 0 || triangles.Any(t => (uint)t >= (uint)positions.Length))
        {
            throw new ArgumentException($"The lists of mesh \"{name}\" do not fit together.");
        }
    }

    /// <summary>The mesh's name.</summary>
    public string Name { get; }

    /// <summary>The number of vertices.</summary>
    public int VertexCount => _positions.Length;

    /// <summary>The number of triangle indices (three a triangle).</summary>
    public int IndexCount => _triangles.Length;

    /// <summary>Each vertex's place in the setup pose, in skeleton units.</summary>
    public IReadOnlyList<Vector2> Positions => _positions;

    /// <summary>Each vertex's atlas point in pixels (x from the left, y from the top).</summary>
    public IReadOnlyList<Vector2> AtlasPoints => _atlasPoints;

    /// <summary>Three vertex indices a triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;

    internal ReadOnlySpan<Vector2> PositionSpan => _positions;

    internal ReadOnlySpan<Vector2> AtlasSpan => _atlasPoints;

    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    /// <summary>The bones and weights vertex <paramref name="vertex"/> follows.</summary>
    internal (ReadOnlyMemory<int> Bones, ReadOnlyMemory<float> Weights) WeightsOf(int vertex)
    {
        var start = _weightStarts[vertex];
        var count = _weightStarts[vertex + 1] - start;
        return (_weightBones.AsMemory(start, count), _weights.AsMemory(start, count));
    }

    /// <summary>Where vertex <paramref name="vertex"/>'s weights start among all the mesh's weights.</summary>
    internal int WeightStart(int vertex) => _weightStarts[vertex];

    /// <summary>Every bone index any vertex follows must lie below <paramref name="boneCount"/>.</summary>
    internal bool FitsBones(int boneCount) => _weightBones.All(b => (uint)b < (uint)boneCount);
}
