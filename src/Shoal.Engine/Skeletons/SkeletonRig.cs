namespace Shoal.Engine.Skeletons;

/// <summary>
/// A skeleton as loaded from its file (see Skeletons/SkeletonFormat.md): bones in parent-first
/// order, slots in draw order, attachments (rectangles of one atlas picture), meshes bound to the bones, named animations and
/// their mix times. Shared by every skeleton drawn from it; the pose of each lives in a
/// <see cref="SkeletonPose"/>.
/// </summary>
public sealed class SkeletonRig : IAsset
{
    private readonly Dictionary<string, int> _bonesByName;
    private readonly Dictionary<string, int> _slotsByName;
    private readonly Dictionary<string, RigAttachment> _attachments;
    private readonly Dictionary<string, RigAnimation> _animations;
    private readonly Dictionary<(string From, string To), float> _mixes;
    private readonly Dictionary<string, RigMesh> _meshes;

    /// <summary>Assembles a rig; <see cref="SkeletonRigReader"/> makes one from a file and checks it first.</summary>
    public SkeletonRig(
        string assetName,
        string atlasName,
        float pixelsPerUnit,
        IReadOnlyList<RigBone> bones,
        IReadOnlyList<RigSlot> slots,
        IEnumerable<RigAttachment> attachments,
        IEnumerable<RigAnimation> animations,
        float defaultMix,
        IEnumerable<KeyValuePair<(string From, string To), float>> mixes,
        IEnumerable<RigMesh>? meshes = null)
    {
        AssetName = assetName;
        AtlasName = atlasName;
        PixelsPerUnit = pixelsPerUnit;
        Bones = bones;
        Slots = slots;
        DefaultMix = defaultMix;
        _bonesByName = bones.Select((b, i) => (b.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);
        _slotsByName = slots.Select((s, i) => (s.Name, i)).ToDictionary(p => p.Name, p => p.i, StringComparer.Ordinal);
        _attachments = attachments.ToDictionary(a => a.Name, StringComparer.Ordinal);
        var animationList = animations.ToList();
        _animations = animationList.ToDictionary(a => a.Name, StringComparer.Ordinal);
        // Arrays, not collection expressions: scripts read these lists, and a compiler-made list type is not bound.
        AnimationNames = animationList.Select(a => a.Name).ToArray();
        _mixes = new Dictionary<(string, string), float>(mixes);
        var meshList = meshes?.ToList() ?? [];
        if (meshList.Any(m => !m.FitsBones(bones.Count)))
        {
            throw new ArgumentException("A mesh follows a bone the rig does not have.", nameof(meshes));
        }

        _meshes = meshList.ToDictionary(m => m.Name, StringComparer.Ordinal);
        MeshNames = meshList.Select(m => m.Name).ToArray();
    }

    /// <summary>The meshes' names, in the file's order.</summary>
    public IReadOnlyList<string> MeshNames { get; }

    /// <summary>The mesh of that name, or null.</summary>
    public RigMesh? FindMesh(string? name) => name is not null && _meshes.TryGetValue(name, out var m) ? m : null;

    /// <inheritdoc />
    public string AssetName { get; }

    /// <summary>The atlas picture's file name as the skeleton file gives it, relative to the skeleton file's folder.</summary>
    public string AtlasName { get; }

    /// <summary>The atlas picture's path beside <see cref="AssetName"/>.</summary>
    public string AtlasPath => AtlasBeside(AssetName);

    /// <summary>The atlas picture's path beside a skeleton loaded as <paramref name="skeletonPath"/>.</summary>
    public string AtlasBeside(string skeletonPath)
    {
        ArgumentNullException.ThrowIfNull(skeletonPath);
        var slash = skeletonPath.LastIndexOf('/');
        return slash < 0 ? AtlasName : skeletonPath[..(slash + 1)] + AtlasName;
    }

    /// <summary>The atlas picture, once whoever loaded the rig has found it.</summary>
    public Texture2D? Atlas { get; set; }

    /// <summary>Skeleton units (atlas pixels) per world unit, for the world renderer.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The bones, parents before children.</summary>
    public IReadOnlyList<RigBone> Bones { get; }

    /// <summary>The slots, in draw order (first drawn first).</summary>
    public IReadOnlyList<RigSlot> Slots { get; }

    /// <summary>Seconds two animations on one track blend over unless a mix for the pair says otherwise.</summary>
    public float DefaultMix { get; }

    /// <summary>The animations' names, in the file's order.</summary>
    public IReadOnlyList<string> AnimationNames { get; }

    /// <summary>The bone of that name's index, or -1.</summary>
    public int FindBone(string name) => _bonesByName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The slot of that name's index, or -1.</summary>
    public int FindSlot(string name) => _slotsByName.TryGetValue(name, out var i) ? i : -1;

    /// <summary>The attachment of that name, or null.</summary>
    public RigAttachment? FindAttachment(string? name) => name is not null && _attachments.TryGetValue(name, out var a) ? a : null;

    /// <summary>The animation of that name, or null.</summary>
    public RigAnimation? FindAnimation(string? name) => name is not null && _animations.TryGetValue(name, out var a) ? a : null;

    /// <summary>The seconds a change from <paramref name="from"/> to <paramref name="to"/> blends over.</summary>
    public float MixTime(string from, string to) => _mixes.TryGetValue((from, to), out var mix) ? mix : DefaultMix;
}
