using System.Numerics;
using Shoal.Engine.Rendering;

namespace Shoal.Engine.Skeletons;

/// <summary>
/// Draws one of a skeleton rig's meshes (<see cref="RigMesh"/>, the "meshes" of a skeleton file)
/// in the world, bent by a pose: each vertex follows its bones by their weights, moved from where
/// the bones are in the setup pose to where they are in the pose of <see cref="Skeleton"/> (a world
/// skeleton of the same rig: its animation bends the mesh), or stays in the setup pose without one.
/// Sized like the world skeleton, by the rig's pixels per unit, in the object's local space;
/// textured from the rig's atlas and tinted by <see cref="Color"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private SkeletonRig? _rig;
    private string _meshName = string.Empty;
    private WorldSkeleton? _skeleton;
    private Texture2D? _atlas;
    private Color _color = Color.White;
    private SkeletonRig? _boundRig;
    private RigMesh? _mesh;
    private Vector2[] _bound = [];
    private SkeletonPose? _setupPose;

    /// <summary>The rig whose mesh is drawn (null: the <see cref="Skeleton"/>'s rig).</summary>
    public SkeletonRig? Rig
    {
        get => _rig;
        set
        {
            _rig = value;
            Changed();
        }
    }

    /// <summary>The name of the rig's mesh drawn.</summary>
    public string MeshName
    {
        get => _meshName;
        set
        {
            _meshName = value ?? string.Empty;
            Changed();
        }
    }

    /// <summary>The world skeleton whose pose bends the mesh (null, or one of another rig: the setup pose).</summary>
    public WorldSkeleton? Skeleton
    {
        get => _skeleton;
        set
        {
            _skeleton = value;
            Changed();
        }
    }

    /// <summary>The atlas picture, when it is not the rig's own.</summary>
    public Texture2D? Atlas
    {
        get => _atlas;
        set
        {
            _atlas = value;
            Invalidate(Invalidation.Material);
        }
    }

    /// <summary>The tint multiplied into the atlas.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            Invalidate(Invalidation.Colour);
        }
    }

    /// <summary>The mesh drawn now (null when the rig has no mesh of <see cref="MeshName"/>).</summary>
    public RigMesh? SharedMesh => Bind();

    /// <inheritdoc />
    public override Material MaterialForRendering => Material ?? SpriteRenderer.DefaultMaterial;

    /// <inheritdoc />
    protected internal override int VertexCount => Bind() is { } mesh && _color.A > 0f ? mesh.VertexCount : 0;

    /// <inheritdoc />
    protected internal override int IndexCount => VertexCount > 0 ? _mesh!.IndexCount : 0;

    /// <inheritdoc />
    protected internal override Texture2D? MainTexture => _atlas ?? CurrentRig?.Atlas;

    /// <inheritdoc />
    protected internal override void FillVertices(Span<DrawVertex> vertices)
    {
        if (Bind() is not { } mesh)
        {
            return;
        }

        var rig = _boundRig!;
        var pose = _skeleton is { Pose: { } p } && ReferenceEquals(p.Rig, rig) ? p : _setupPose!;
        var scale = 1f / rig.PixelsPerUnit;
        var atlas = MainTexture;
        var size = atlas is null ? Vector2.One : new Vector2(MathF.Max(1, atlas.Width), MathF.Max(1, atlas.Height));
        var color = Color32.FromColor(_color);
        var positions = mesh.PositionSpan;
        var uvs = mesh.AtlasSpan;
        for (var i = 0; i < positions.Length && i < vertices.Length; i++)
        {
            var (bones, weights) = mesh.WeightsOf(i);
            var start = mesh.WeightStart(i);
            var placed = Vector2.Zero;
            for (var w = 0; w < bones.Length; w++)
            {
                placed += Vector2.Transform(_bound[start + w], pose.WorldOf(bones.Span[w])) * weights.Span[w];
            }

            // Atlas points count from the picture's top; texture coordinates from its bottom.
            vertices[i] = new DrawVertex(placed * scale, new Vector2(uvs[i].X / size.X, 1f - (uvs[i].Y / size.Y)), color);
        }
    }

    /// <inheritdoc />
    protected internal override void FillIndices(Span<int> indices)
    {
        if (Bind() is { } mesh)
        {
            mesh.TriangleSpan[..Math.Min(indices.Length, mesh.IndexCount)].CopyTo(indices);
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // The skeleton's animation moved its pose in its update: the mesh follows.
        if (_skeleton is not null && !EngineObject.IsNull(_skeleton) && _skeleton.IsActiveAndEnabled)
        {
            Invalidate(Invalidation.Geometry);
        }
    }

    private SkeletonRig? CurrentRig => _rig ?? _skeleton?.Rig;

    // Each vertex's place relative to each bone it follows, in the setup pose, worked out once per rig and mesh.
    private RigMesh? Bind()
    {
        var rig = CurrentRig;
        var mesh = rig?.FindMesh(_meshName);
        if (ReferenceEquals(rig, _boundRig) && ReferenceEquals(mesh, _mesh))
        {
            return _mesh;
        }

        _boundRig = rig;
        _mesh = mesh;
        if (rig is null || mesh is null)
        {
            _setupPose = null;
            return null;
        }

        _setupPose = new SkeletonPose(rig);
        _setupPose.UpdateWorld();
        var bound = new List<Vector2>();
        var positions = mesh.PositionSpan;
        for (var i = 0; i < positions.Length; i++)
        {
            var (bones, _) = mesh.WeightsOf(i);
            foreach (var bone in bones.Span)
            {
                var setup = _setupPose.WorldOf(bone);
                bound.Add(Matrix3x2.Invert(setup, out var inverse) ? Vector2.Transform(positions[i], inverse) : positions[i] - setup.Translation);
            }
        }

        _bound = [.. bound];
        return mesh;
    }

    private void Changed() => Invalidate(Invalidation.Geometry | Invalidation.Material);
}
