using System.Numerics;

namespace Shoal.Engine.Skeletons;

/// <summary>
/// The pose of one skeleton drawn from a <see cref="SkeletonRig"/>: each bone's offset, rotation and
/// scale, each slot's tint and attachment, and, after <see cref="UpdateWorld"/>, each bone's
/// placement in skeleton space. <see cref="SkeletonPlayer.Apply"/> writes it every frame.
/// </summary>
public sealed class SkeletonPose
{
    private readonly Matrix3x2[] _world;

    /// <summary>A pose of <paramref name="rig"/>, in its setup pose.</summary>
    public SkeletonPose(SkeletonRig rig)
    {
        Rig = rig ?? throw new ArgumentNullException(nameof(rig));
        var bones = rig.Bones.Count;
        X = new float[bones];
        Y = new float[bones];
        Rotation = new float[bones];
        ScaleX = new float[bones];
        ScaleY = new float[bones];
        _world = new Matrix3x2[bones];
        SlotColors = new Color[rig.Slots.Count];
        SlotAttachments = new string?[rig.Slots.Count];
        SetToSetupPose();
    }

    /// <summary>The rig this is a pose of.</summary>
    public SkeletonRig Rig { get; }

    /// <summary>Each bone's offset from its parent, x.</summary>
    public float[] X { get; }

    /// <summary>Each bone's offset from its parent, y.</summary>
    public float[] Y { get; }

    /// <summary>Each bone's rotation in degrees.</summary>
    public float[] Rotation { get; }

    /// <summary>Each bone's horizontal scale.</summary>
    public float[] ScaleX { get; }

    /// <summary>Each bone's vertical scale.</summary>
    public float[] ScaleY { get; }

    /// <summary>Each slot's tint.</summary>
    public Color[] SlotColors { get; }

    /// <summary>Each slot's attachment name, or null for none.</summary>
    public string?[] SlotAttachments { get; }

    /// <summary>Puts every bone and slot back to the rig's setup pose.</summary>
    public void SetToSetupPose()
    {
        var bones = Rig.Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            var bone = bones[i];
            (X[i], Y[i], Rotation[i], ScaleX[i], ScaleY[i]) = (bone.X, bone.Y, bone.Rotation, bone.ScaleX, bone.ScaleY);
        }

        var slots = Rig.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            SlotColors[i] = slots[i].Color;
            SlotAttachments[i] = slots[i].Attachment;
        }
    }

    /// <summary>Works out every bone's placement in skeleton space from the current values, parents first.</summary>
    public void UpdateWorld()
    {
        var bones = Rig.Bones;
        for (var i = 0; i < bones.Count; i++)
        {
            var local = Local(ScaleX[i], ScaleY[i], Rotation[i], X[i], Y[i]);
            var parent = bones[i].Parent;
            _world[i] = parent < 0 ? local : local * _world[parent];
        }
    }

    /// <summary>The bone's placement in skeleton space (as of the last <see cref="UpdateWorld"/>).</summary>
    public Matrix3x2 WorldOf(int bone) => _world[bone];

    /// <summary>The bone's origin in skeleton space (as of the last <see cref="UpdateWorld"/>).</summary>
    public Vector2 BonePosition(int bone) => _world[bone].Translation;

    /// <summary>
    /// The quad of the slot's attachment in skeleton space — corners bottom-left, top-left,
    /// top-right, bottom-right — with their atlas coordinates and the slot's tint; false when the
    /// slot shows nothing.
    /// </summary>
    public bool TryGetQuad(int slot, Vector2 atlasSize, Span<Vector2> positions, Span<Vector2> uvs, out Color color)
    {
        color = SlotColors[slot];
        if (Rig.FindAttachment(SlotAttachments[slot]) is not { } attachment || atlasSize.X <= 0f || atlasSize.Y <= 0f)
        {
            return false;
        }

        var r = attachment.Region;
        var left = -attachment.Pivot.X * r.Width;
        var bottom = -attachment.Pivot.Y * r.Height;
        var placement = Local(attachment.ScaleX, attachment.ScaleY, attachment.Rotation, attachment.X, attachment.Y) * _world[Rig.Slots[slot].Bone];
        positions[0] = Vector2.Transform(new Vector2(left, bottom), placement);
        positions[1] = Vector2.Transform(new Vector2(left, bottom + r.Height), placement);
        positions[2] = Vector2.Transform(new Vector2(left + r.Width, bottom + r.Height), placement);
        positions[3] = Vector2.Transform(new Vector2(left + r.Width, bottom), placement);

        // Regions are measured from the picture's top; texture coordinates run from its bottom.
        var u0 = r.X / atlasSize.X;
        var u1 = (r.X + r.Width) / atlasSize.X;
        var v1 = 1f - (r.Y / atlasSize.Y);
        var v0 = 1f - ((r.Y + r.Height) / atlasSize.Y);
        uvs[0] = new Vector2(u0, v0);
        uvs[1] = new Vector2(u0, v1);
        uvs[2] = new Vector2(u1, v1);
        uvs[3] = new Vector2(u1, v0);
        return true;
    }

    internal void CopyTo(SkeletonPose other)
    {
        X.CopyTo(other.X, 0);
        Y.CopyTo(other.Y, 0);
        Rotation.CopyTo(other.Rotation, 0);
        ScaleX.CopyTo(other.ScaleX, 0);
        ScaleY.CopyTo(other.ScaleY, 0);
        SlotColors.CopyTo(other.SlotColors, 0);
        SlotAttachments.CopyTo(other.SlotAttachments, 0);
    }

    private static Matrix3x2 Local(float scaleX, float scaleY, float degrees, float x, float y) =>
        Matrix3x2.CreateScale(scaleX, scaleY) * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(x, y);
}
