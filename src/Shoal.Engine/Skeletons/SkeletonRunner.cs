using System.Numerics;

namespace Shoal.Engine.Skeletons;

/// <summary>
/// What the world skeleton and the UI skeleton share: one rig's pose and player, set up from a
/// starting animation, moved on each frame and turned into quads in skeleton units.
/// </summary>
internal sealed class SkeletonRunner
{
    private readonly List<(Vector2 P0, Vector2 P1, Vector2 P2, Vector2 P3, Vector2 U0, Vector2 U1, Vector2 U2, Vector2 U3, Color Color)> _quads = [];

    public SkeletonRunner(SkeletonRig rig, Texture2D? atlas)
    {
        Rig = rig;
        Atlas = atlas ?? rig.Atlas;
        Pose = new SkeletonPose(rig);
        Player = new SkeletonPlayer(rig);
    }

    public SkeletonRig Rig { get; }

    public Texture2D? Atlas { get; }

    public SkeletonPose Pose { get; }

    public SkeletonPlayer Player { get; }

    public int QuadCount => _quads.Count;

    /// <summary>Applies the players' tracks and works out the quads.</summary>
    public void Refresh()
    {
        Player.Apply(Pose);
        Pose.UpdateWorld();
        _quads.Clear();
        if (Atlas is null)
        {
            return;
        }

        var size = new Vector2(Atlas.Width, Atlas.Height);
        Span<Vector2> p = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        for (var slot = 0; slot < Rig.Slots.Count; slot++)
        {
            if (Pose.TryGetQuad(slot, size, p, uv, out var color) && color.A > 0f)
            {
                _quads.Add((p[0], p[1], p[2], p[3], uv[0], uv[1], uv[2], uv[3], color));
            }
        }
    }

    /// <summary>Writes four vertices per quad, corners scaled by <paramref name="scale"/>, tints multiplied by <paramref name="tint"/>.</summary>
    public void Write(Span<Rendering.DrawVertex> vertices, float scale, Color tint)
    {
        var v = 0;
        foreach (var q in _quads)
        {
            if (v + 4 > vertices.Length)
            {
                return;
            }

            var c = Tinted(q.Color, tint);
            vertices[v++] = new Rendering.DrawVertex(q.P0 * scale, q.U0, c);
            vertices[v++] = new Rendering.DrawVertex(q.P1 * scale, q.U1, c);
            vertices[v++] = new Rendering.DrawVertex(q.P2 * scale, q.U2, c);
            vertices[v++] = new Rendering.DrawVertex(q.P3 * scale, q.U3, c);
        }
    }

    /// <summary>Adds one quad per slot to a UI mesh, corners scaled by <paramref name="scale"/>, tints multiplied by <paramref name="tint"/>.</summary>
    public void Write(UI.VertexHelper mesh, float scale, Color tint)
    {
        foreach (var q in _quads)
        {
            var c = Tinted(q.Color, tint);
            mesh.AddQuad(new UI.UIVertex(q.P0 * scale, c, q.U0), new UI.UIVertex(q.P1 * scale, c, q.U1),
                new UI.UIVertex(q.P2 * scale, c, q.U2), new UI.UIVertex(q.P3 * scale, c, q.U3));
        }
    }

    private static Color32 Tinted(Color color, Color tint) =>
        Color32.FromColor(new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A));
}
