using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Raylib_cs;
using Shoal.Engine;
using Shoal.Engine.Rendering;
using EngineTexture = Shoal.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace Shoal.Desktop.Bench;

/// <summary>
/// One frame of the sample fish room with 50, 200 or 800 fish and 50 bullets in flight, in a
/// 1280 × 720 window. <see cref="RoomFrame"/> is the whole frame: the network pump, the room's Lua
/// update moving every fish along its path and every bullet, the 2D contacts, the scene walk and
/// our renderer. <see cref="RawRaylib"/>, the baseline, draws the same sprites with Raylib-cs: the
/// textured quads of 60 recorded frames of the room, replayed in turn (text, meshes and quads with
/// no opacity are left out), its textures sampled bilinearly as our renderer samples them.
/// Each iteration tops the room up to the fish count and 50 bullets first.
/// </summary>
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 7, invocationCount: 20)]
public class RoomBenchmarks
{
    public const int BulletCount = 50;
    private const int RecordedFrames = 60;

    private SampleRoomStage? _stage;
    private List<Quad[]> _frames = [];
    private Dictionary<EngineTexture, RlTexture> _textures = [];
    private int _frame;
    private Shoal.Host.Lua.Binding.LuaFunction? _update;

    private readonly record struct Quad(uint Texture, DrawVertex A, DrawVertex B, DrawVertex C, DrawVertex D);

    /// <summary>How many fish swim in the room.</summary>
    [Params(50, 200, 800)]
    public int FishCount { get; set; } = 200;

    /// <summary>
    /// Writes, for one fish count, a picture of the raw replay's frame (read back after its batch
    /// is drawn, before the frame is presented) and one of the room's own frame, side by side in
    /// <paramref name="folder"/>: the baseline must draw the room, not a black screen. One stage
    /// per process (as the benchmarks run), so one fish count per call.
    /// </summary>
    public static int WriteReplayScreenshots(string folder, int fish)
    {
        Directory.CreateDirectory(folder);
        {
            var bench = new RoomBenchmarks { FishCount = fish, _keepFrames = true };
            try
            {
                bench.SetupRaw();
                var last = bench._stage!.Renderer.SaveLastFrame(Path.Combine(folder, $"room-{fish}.png"));
                bench._frame = bench._frames.Count - 1;
                Raylib.BeginDrawing();
                bench.DrawReplay();
                var image = Raylib.LoadImageFromScreen();
                var path = Path.Combine(folder, $"room-raw-replay-{fish}.png");
                Raylib.ExportImage(image, path);
                Raylib.UnloadImage(image);
                Raylib.EndDrawing();
                Console.WriteLine($"wrote {path} ({bench._frames[^1].Length} quads){(last ? " and room-" + fish + ".png" : string.Empty)}");
                if (last)
                {
                    Console.WriteLine(ComparePictures(Path.Combine(folder, $"room-{fish}.png"), path));
                }
            }
            finally
            {
                bench.Cleanup();
            }
        }

        return 0;
    }

    private bool _keepFrames;

    // How far the replay's picture is from the room's: pixels that differ in any channel by more
    // than 2, and the mean difference per channel (text, which the replay leaves out, differs).
    private static unsafe string ComparePictures(string roomPath, string replayPath)
    {
        var room = Raylib.LoadImage(roomPath);
        var replay = Raylib.LoadImage(replayPath);
        try
        {
            Raylib.ImageFormat(ref room, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFormat(ref replay, PixelFormat.UncompressedR8G8B8A8);
            if (room.Width != replay.Width || room.Height != replay.Height)
            {
                return "the pictures differ in size";
            }

            var a = (byte*)room.Data;
            var b = (byte*)replay.Data;
            var pixels = room.Width * room.Height;
            long differing = 0, sum = 0;
            for (var i = 0; i < pixels; i++)
            {
                var most = 0;
                for (var c = 0; c < 3; c++)
                {
                    var d = Math.Abs(a[i * 4 + c] - b[i * 4 + c]);
                    sum += d;
                    most = Math.Max(most, d);
                }

                if (most > 2)
                {
                    differing++;
                }
            }

            return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"replay against room: {differing} of {pixels} pixels differ by more than 2 ({100.0 * differing / pixels:F2}%), mean difference {(double)sum / (pixels * 3):F3} a channel");
        }
        finally
        {
            Raylib.UnloadImage(room);
            Raylib.UnloadImage(replay);
        }
    }

    /// <summary>The replay's texture runs (each a draw of its own) and quads in one recorded frame, on average.</summary>
    internal (int Runs, int Quads) ReplayDrawCalls()
    {
        long runs = 0, quads = 0;
        foreach (var frame in _frames)
        {
            var current = uint.MaxValue;
            foreach (var q in frame)
            {
                if (q.Texture != current)
                {
                    runs++;
                    current = q.Texture;
                }
            }

            quads += frame.Length;
        }

        return ((int)(runs / Math.Max(1, _frames.Count)), (int)(quads / Math.Max(1, _frames.Count)));
    }

    /// <summary>The room's last draw list drawn and presented again by our renderer, with no update: the renderer's share of the frame.</summary>
    internal void Redraw() => _stage!.Renderer.Draw(EngineSystems.Current!.Renderer.DrawList);

    /// <summary>What the room's renderer drew in its last frame: commands, and draws after batching.</summary>
    internal string RoomDrawCalls() => $"{_stage!.Renderer.DrawLists.CommandsDrawn} commands in {_stage.Renderer.DrawLists.Batches} batches";

    [GlobalSetup]
    public void Setup()
    {
        _stage = new SampleRoomStage(1280, 720, keepFrames: _keepFrames);
        _stage.EnterRoom();
        TopUp();
    }

    [GlobalSetup(Target = nameof(RawRaylib))]
    public void SetupRaw()
    {
        Setup();
        for (var i = 0; i < RecordedFrames; i++)
        {
            _stage!.Step();
            _frames.Add(Record(EngineSystems.Current!.Renderer.DrawList));
        }
    }

    [GlobalSetup(Target = nameof(RoomScriptUpdate))]
    public void SetupScript()
    {
        Setup();
        using var results = Shoal.Host.Lua.LuaManager.Env!.DoString("return function() room:Update() end", "bench");
        _update = results.Take<Shoal.Host.Lua.Binding.LuaFunction>(0);
    }

    [IterationSetup(Targets = [nameof(RoomFrame), nameof(RoomScriptUpdate)])]
    public void TopUp()
    {
        _stage!.FillFish(FishCount);
        _stage.FillBullets(BulletCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var texture in _textures.Values)
        {
            Raylib.UnloadTexture(texture);
        }

        _textures.Clear();
        _update?.Dispose();
        _update = null;
        _stage?.Dispose();
        _stage = null;
    }

    /// <summary>The room's frame: pump, Lua, contacts, draw list, our renderer, present.</summary>
    [Benchmark]
    public void RoomFrame() => _stage!.Step();

    /// <summary>The room script's own update alone (fish along their paths, bullets), for the share of the frame it takes.</summary>
    [Benchmark]
    public void RoomScriptUpdate()
    {
        using var results = _update!.Invoke();
    }

    /// <summary>The same textured quads drawn with Raylib-cs directly.</summary>
    [Benchmark(Baseline = true)]
    public void RawRaylib()
    {
        Raylib.BeginDrawing();
        DrawReplay();
        Raylib.EndDrawing();
    }

    // One recorded frame's quads, drawn and flushed. The quads are y-flipped (window pixels from
    // the bottom), so culling must stay off until the batch is drawn: restoring it before
    // EndDrawing's flush would cull every quad still in the batch.
    private void DrawReplay()
    {
        var quads = _frames[_frame++ % _frames.Count];
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DisableBackfaceCulling();
        uint current = uint.MaxValue;
        foreach (var q in quads)
        {
            if (q.Texture != current)
            {
                if (current != uint.MaxValue)
                {
                    Rlgl.End();
                }

                current = q.Texture;
                Rlgl.SetTexture(current);
                Rlgl.Begin(DrawMode.Quads);
            }

            Rlgl.CheckRenderBatchLimit(4);
            Emit(q.A);
            Emit(q.B);
            Emit(q.C);
            Emit(q.D);
        }

        if (current != uint.MaxValue)
        {
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Emit(in DrawVertex v)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, _stage!.Height - v.Position.Y);
    }

    // The textured quads of a frame in window pixels, each texture uploaded once.
    private unsafe Quad[] Record(DrawList list)
    {
        var quads = new List<Quad>();
        foreach (ref readonly var command in list.Commands)
        {
            if (command.Kind != DrawKind.Quads)
            {
                continue;
            }

            var texture = command.Texture ?? command.Material?.MainTexture;
            uint id;
            if (texture is null)
            {
                id = Rlgl.GetTextureIdDefault();
            }
            else
            {
                if (!_textures.TryGetValue(texture, out var uploaded))
                {
                    fixed (Color32* pixels = texture.Pixels)
                    {
                        uploaded = Raylib.LoadTextureFromImage(new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                    }

                    // Sampled as the room's renderer samples them (TextureCache): the same picture.
                    Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);

                    _textures[texture] = uploaded;
                }

                id = uploaded.Id;
            }

            var v = list.VerticesOf(command);
            for (var i = 0; i + 3 < v.Length; i += 4)
            {
                // A quad with no opacity anywhere changes no pixel (the room's touch area): not part of the picture.
                if (v[i].Color.A == 0 && v[i + 1].Color.A == 0 && v[i + 2].Color.A == 0 && v[i + 3].Color.A == 0)
                {
                    continue;
                }

                quads.Add(new Quad(id, v[i], v[i + 1], v[i + 2], v[i + 3]));
            }
        }

        return quads.ToArray();
    }
}
