using Raylib_cs;
using Shoal.Desktop.Text;
using Shoal.Engine;
using Shoal.Engine.Rendering;
using Material = Shoal.Engine.Material;

namespace Shoal.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list into the window: quads and meshes with their textures (uploaded on
/// first use), glyph runs from the glyph atlas, clip rectangles as the scissor, and materials
/// (their colour tints the vertices; their shader picks the GPU program, "Custom/UI-Gray" among them).
/// Commands are drawn in batches of one draw state (<see cref="DrawBatchPlan"/>): a quad joins an
/// earlier one of its texture, program and clip when it overlaps nothing drawn between them, so the
/// picture is the list's order's and the draw calls are few. State changes (scissor, program) only
/// happen when they differ from the previous command's. Needs the window's GL context.
/// </summary>
public sealed class DrawListRenderer : IDisposable
{
    private const string GrayKeyword = "_GRAY";

    private static readonly int GrayProperty = Shoal.Engine.Shader.PropertyToID("_Gray");

    private readonly TextureCache _textures;
    private readonly ShaderLibrary _shaders;
    private readonly TextRenderer _text;
    private readonly DrawBatchPlan _plan = new();
    private BatchKey[] _keys = new BatchKey[256];
    private Color32[] _tints = new Color32[256];

    /// <summary>Creates the renderer over its caches.</summary>
    public DrawListRenderer(TextureCache textures, ShaderLibrary shaders, TextRenderer text)
    {
        _textures = textures;
        _shaders = shaders;
        _text = text;
        Shoal.Engine.GpuResources.TextureReleased += _textures.Release;
    }

    /// <summary>The texture cache (to release a texture whose asset was unloaded).</summary>
    public TextureCache Textures => _textures;

    /// <summary>The text renderer (to forget a font asset that was unloaded).</summary>
    public TextRenderer Text => _text;

    /// <summary>Draw commands drawn in the last frame (those that draw nothing left out).</summary>
    public int CommandsDrawn { get; private set; }

    /// <summary>The batches of the last frame: commands of one draw state brought together, each one draw call (glyph runs one each).</summary>
    public int Batches { get; private set; }

    /// <summary>Draws <paramref name="list"/> into a window of the given size; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(DrawList list, int windowWidth, int windowHeight)
    {
        _text.BeginFrame();
        var commands = list.Commands;
        foreach (ref readonly var command in commands)
        {
            if (command.Kind == DrawKind.GlyphRun)
            {
                _text.Prepare(list, command);
            }
        }

        var toWindow = new ScreenToWindow(list.ScreenSize, windowWidth, windowHeight);
        Plan(list);

        // The engine's y-up positions flip to the window's y-down ones, which turns every triangle
        // over; 2D has no back faces to hide, so nothing is culled.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var clipOn = false;
        var clip = default(Rect);
        string? program = null;
        CommandsDrawn = 0;
        try
        {
            foreach (var index in _plan.Order)
            {
                ref readonly var command = ref commands[index];
                SetClip(command, toWindow, ref clipOn, ref clip);
                SetProgram(_keys[index].Program, ref program);
                var tint = _tints[index];
                switch (command.Kind)
                {
                    case DrawKind.Quads:
                        DrawQuads(list, command, _keys[index].Texture, toWindow, tint);
                        break;
                    case DrawKind.Mesh:
                        DrawMesh(list, command, _keys[index].Texture, toWindow, tint);
                        break;
                    case DrawKind.GlyphRun:
                        _text.Draw(list, command, toWindow, tint);
                        break;
                }

                CommandsDrawn++;
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            if (clipOn)
            {
                Rlgl.DisableScissorTest();
            }

            if (program is not null)
            {
                Raylib.EndShaderMode();
            }

            Rlgl.SetTexture(0);
            Rlgl.EnableBackfaceCulling();
        }

        _textures.EndFrame();
    }

    // Each command's draw state and tint, then the order to draw them in (DrawBatchPlan): quads of
    // one texture that the painter's order lets come together are drawn in one call.
    private void Plan(DrawList list)
    {
        var commands = list.Commands;
        if (_keys.Length < commands.Length)
        {
            _keys = new BatchKey[Math.Max(commands.Length, _keys.Length * 2)];
            _tints = new Color32[_keys.Length];
        }

        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var command = ref commands[i];
            if (command.Kind == DrawKind.GlyphRun)
            {
                // Drawn in its own place; its program and tint are still the material's.
                _keys[i] = new BatchKey(command.Kind, 0, ProgramOf(command.Material, command.Properties), command.HasClip, command.ClipRect);
                _tints[i] = TintOf(command);
                continue;
            }

            var tint = TintOf(command);
            _tints[i] = tint;
            _keys[i] = new BatchKey(command.Kind, TextureOf(command), ProgramOf(command.Material, command.Properties), command.HasClip, command.ClipRect, Invisible: tint.A == 0);
        }

        _plan.Build(list, _keys);
        Batches = _plan.Batches;
    }

    // A renderer's own values (its property block) win over its shared material's.
    private static Color32 TintOf(in DrawCommand command) =>
        command.Material is not null || command.Properties is not null
            ? Color32.FromColor(MaterialPropertyBlock.ColorOf(command.Properties, command.Material, Material.ColorId))
            : Color32.White;

    /// <summary>Releases the GPU resources of the caches.</summary>
    public void Dispose()
    {
        Shoal.Engine.GpuResources.TextureReleased -= _textures.Release;
        _text.Dispose();
        _textures.Dispose();
    }

    private uint TextureOf(in DrawCommand command)
    {
        var texture = MaterialPropertyBlock.TextureOf(command.Properties, command.Texture, command.Material, Material.MainTexId);
        return texture is null ? Rlgl.GetTextureIdDefault() : _textures.Use(texture);
    }

    private static void DrawQuads(DrawList list, in DrawCommand command, uint textureId, in ScreenToWindow toWindow, Color32 tint)
    {
        var vertices = list.VerticesOf(command);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        var plain = tint == Color32.White;
        for (var i = 0; i + 3 < vertices.Length; i += 4)
        {
            Rlgl.CheckRenderBatchLimit(4);
            for (var k = 0; k < 4; k++)
            {
                Emit(vertices[i + k], toWindow, tint, plain);
            }
        }

        Rlgl.End();
    }

    private static void DrawMesh(DrawList list, in DrawCommand command, uint textureId, in ScreenToWindow toWindow, Color32 tint)
    {
        var vertices = list.VerticesOf(command);
        var indices = list.IndicesOf(command);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        // Beginning another mode than the last draw's starts a draw with the default texture:
        // name the texture again inside it, or a textured mesh after quads comes out white.
        Rlgl.SetTexture(textureId);
        var plain = tint == Color32.White;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            if ((uint)indices[i] >= (uint)vertices.Length || (uint)indices[i + 1] >= (uint)vertices.Length || (uint)indices[i + 2] >= (uint)vertices.Length)
            {
                continue;
            }

            Rlgl.CheckRenderBatchLimit(3);
            Emit(vertices[indices[i]], toWindow, tint, plain);
            Emit(vertices[indices[i + 1]], toWindow, tint, plain);
            Emit(vertices[indices[i + 2]], toWindow, tint, plain);
        }

        Rlgl.End();
    }

    private static void Emit(in DrawVertex vertex, in ScreenToWindow toWindow, Color32 tint, bool plain)
    {
        var color = plain ? vertex.Color : TextRenderer.Multiply(vertex.Color, tint);
        var position = toWindow.Apply(vertex.Position);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(vertex.Uv.X, vertex.Uv.Y);
        Rlgl.Vertex2f(position.X, position.Y);
    }

    private static void SetClip(in DrawCommand command, in ScreenToWindow toWindow, ref bool clipOn, ref Rect clip)
    {
        if (!command.HasClip)
        {
            if (clipOn)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                clipOn = false;
            }

            return;
        }

        if (clipOn && clip == command.ClipRect)
        {
            return;
        }

        // The scissor counts from the bottom-left like the engine, in window pixels.
        var r = command.ClipRect;
        var x0 = (int)MathF.Floor(r.XMin * toWindow.ScaleX);
        var y0 = (int)MathF.Floor(r.YMin * toWindow.ScaleY);
        var x1 = (int)MathF.Ceiling(r.XMax * toWindow.ScaleX);
        var y1 = (int)MathF.Ceiling(r.YMax * toWindow.ScaleY);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        clipOn = true;
        clip = command.ClipRect;
    }

    /// <summary>
    /// The program a material draws with: the greyscale one for the grey shader and for any material
    /// greyed with the "_GRAY" keyword or a "_Gray" of 1 (the renderer's property block's first); the shader's own program when it has one;
    /// else the default.
    /// </summary>
    private string? ProgramOf(Material? material, MaterialPropertyBlock? properties)
    {
        if (material is null)
        {
            return null;
        }

        if (material.Shader.Name == ShaderLibrary.UiGray || material.IsKeywordEnabled(GrayKeyword)
            || MaterialPropertyBlock.FloatOf(properties, material, GrayProperty) >= 0.5f)
        {
            return ShaderLibrary.UiGray;
        }

        return _shaders.TryGet(material.Shader.Name, out _) ? material.Shader.Name : null;
    }

    private void SetProgram(string? wanted, ref string? program)
    {
        if (wanted == program)
        {
            return;
        }

        if (wanted is not null && _shaders.TryGet(wanted, out var shader))
        {
            Raylib.BeginShaderMode(shader);
        }
        else
        {
            Raylib.EndShaderMode();
        }

        program = wanted;
    }
}
