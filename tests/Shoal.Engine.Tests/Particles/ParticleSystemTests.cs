/*
 * Checks particle systems from emission to the vertices in the draw list, for emitters in the
 * world and on a canvas. Emitter and the canvas tests configure a system while its object is
 * inactive, and activating it starts the play. Time moves through the UI scene's frames, or
 * through Step when one system is to advance alone. Results are read from the live particles or
 * from the draw commands whose source is a particle renderer. The constructor's camera sets the
 * scale that turns world units into the expected pixels.
 */
using System.Numerics;
using Shoal.Engine.Rendering;
using Shoal.Engine.Tests.UI;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.Particles;

// Beside the other classes again: what made a kept canvas particle list differ from a fresh one now
// and then was the process's default UI material, made twice when two loops asked at once.
[Shoal.Testing.ParallelTestClass("its own engine instance and UI scene (UIScene) and nothing of the process's")]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly UIScene _ui = new();

    /// <summary>
    /// The UI scene is a field and so exists before this body runs, which lets the camera be
    /// created in its engine. An orthographic size of 5.4 is half the view height, so 10.8 units
    /// fill the height of the screen.
    /// </summary>
    public ParticleSystemTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>().OrthographicSize = 5.4f; // 100 pixels a unit
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The object stays inactive until its settings are complete; otherwise the system could begin
    /// to play with defaults. The seed is set before setUp runs, so that a test can replace it.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem> setUp, bool renderer = true)
    {
        var obj = new SceneObject("emitter");
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        system.Seed = 7;
        setUp(system);
        if (renderer)
        {
            obj.AddComponent<ParticleSystemRenderer>();
        }

        obj.SetActive(true);
        return system;
    }

    /// <summary>
    /// A particle of 0.55 s is alive at age 0.5 and gone at 0.6, so it is counted after six frames.
    /// At one new particle a frame the first row therefore levels off at 6, and in the second row
    /// the five particles begin to drop out at frame 7.
    /// </summary>
    public static TheoryData<string, int[]> Counts() => new()
    {
        // Frames of 0.1 s; the counts after frames 1 to 12.
        { "rate 10, lives 0.55 s", [1, 2, 3, 4, 5, 6, 6, 6, 6, 6, 6, 6] },
        { "rate 10 for one cycle of 0.5 s", [1, 2, 3, 4, 5, 5, 4, 3, 2, 1, 0, 0] },
        { "a burst of 7 at the start of each 1 s cycle", [7, 7, 7, 7, 7, 7, 0, 0, 0, 7, 7, 7] },
        { "a burst at 0.25 s, once", [0, 0, 4, 4, 4, 4, 4, 4, 0, 0, 0, 0] },
        { "at most 3", [3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3] },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void Emission_and_lifetimes_give_the_counts(string setting, int[] expected)
    {
        // The first setting has no case below: it runs on the system's default rate and looping,
        // as does the rate of the second. A misspelt setting would also fall through to those
        // defaults.
        var system = Emitter(s =>
        {
            s.LifetimeMin = s.LifetimeMax = 0.55f;
            switch (setting)
            {
                case "rate 10 for one cycle of 0.5 s":
                    s.Duration = 0.5f;
                    s.Looping = false;
                    break;
                case "a burst of 7 at the start of each 1 s cycle":
                    s.EmissionRate = 0;
                    // The cycle ends at 0.95 s, inside the tenth frame (0.9 to 1.0 s), so rounding
                    // in the summed frame times cannot push the second burst into the next frame.
                    s.Duration = 0.95f;
                    s.Bursts = [new ParticleBurst { Time = 0, Count = 7 }];
                    break;
                case "a burst at 0.25 s, once":
                    s.EmissionRate = 0;
                    s.Duration = 1f;
                    s.Looping = false;
                    s.Bursts = [new ParticleBurst { Time = 0.25f, Count = 4 }];
                    break;
                case "at most 3":
                    // A rate of 100 asks for ten particles in a 0.1 s frame, of which three fit.
                    // The life of 5 s outlasts the 1.2 s of the test, so no place becomes free.
                    s.EmissionRate = 100;
                    s.MaxParticles = 3;
                    s.LifetimeMin = s.LifetimeMax = 5;
                    break;
            }
        });

        var counts = new List<int>();
        for (var i = 0; i < expected.Length; i++)
        {
            _ui.Frame(0.1);
            counts.Add(system.ParticleCount);
        }

        Assert.Equal(expected, counts);
        // A particle is drawn as a quad of four vertices, so the six left by the first setting
        // give 24, and a system that has run empty must give none.
        Assert.Equal(expected[^1] * 4, _ui.Systems.Renderer.DrawList.Commands.ToArray().Where(c => c.Source is ParticleSystemRenderer).Sum(c => c.VertexCount));
    }

    /// <summary>
    /// Compares one step of 0.5 s with fifty of 0.01 s. Adding up velocity step by step would put
    /// the coarse particle at y = 0 or -2.5; both reach -1.25 only if the position follows from the
    /// particle's age.
    /// </summary>
    [Fact]
    public void A_particle_follows_its_throw_under_gravity_whatever_the_frame_rate()
    {
        ParticleSystem Thrown() => Emitter(s =>
        {
            s.EmissionRate = 0;
            s.Bursts = [new ParticleBurst { Time = 0, Count = 1 }];
            s.Direction = 0;
            s.SpeedMin = s.SpeedMax = 2;
            s.Gravity = new Vector2(0, -10);
            s.LifetimeMin = s.LifetimeMax = 10;
        });

        var coarse = Thrown();
        var fine = Thrown();
        _ui.Frame(0.01); // both emit now, at age 0
        // Step moves only the system it is called on, so the two can take different steps after
        // sharing the frame that emitted them.
        coarse.Step(0.5f);
        for (var i = 0; i < 50; i++)
        {
            fine.Step(0.01f);
        }

        foreach (var system in new[] { coarse, fine })
        {
            var p = system.Particles[0];
            Assert.Equal(1f, p.Position.X, 3);       // 2 t
            Assert.Equal(-1.25f, p.Position.Y, 3);   // -5 t²
            Assert.Equal(-5f, p.Velocity.Y, 3);
        }
    }

    [Fact]
    public void A_seed_gives_the_same_particles_every_play_and_another_seed_others()
    {
        // Gives angle, speed, origin and size a range each, so that the seed has something to
        // decide; with fixed values two seeds could look alike.
        void Spread(ParticleSystem s)
        {
            s.EmissionRate = 0;
            s.Bursts = [new ParticleBurst { Time = 0, Count = 20 }];
            s.ConeAngle = 40;
            s.SpeedMin = 1;
            s.SpeedMax = 3;
            s.ShapeRadius = 0.5f;
            s.SizeMin = 0.1f;
            s.SizeMax = 0.4f;
        }

        var a = Emitter(Spread);
        var b = Emitter(Spread);
        var c = Emitter(s =>
        {
            Spread(s);
            s.Seed = 8;
        });
        _ui.Frames(3, 0.1);
        var first = a.Particles.ToArray();

        Assert.Equal(first, b.Particles.ToArray());
        Assert.NotEqual(first.Select(p => p.Position), c.Particles.ToArray().Select(p => p.Position));
        Assert.All(first, p =>
        {
            // Directions are in degrees from the x axis and the default one is 90, straight up.
            // The cone angle is the spread to either side, so 40 allows 50 to 130; the extra 0.001
            // absorbs float rounding.
            var angle = MathF.Atan2(p.StartVelocity.Y, p.StartVelocity.X) * 180f / MathF.PI;
            Assert.InRange(angle, 90 - 40.001f, 90 + 40.001f);
            Assert.InRange(p.StartVelocity.Length(), 1f, 3f);
            Assert.InRange(p.Origin.Length(), 0f, 0.5f);
        });

        // Playing again must restart the random sequence as well as the clock. The same three
        // frames have to follow, because whole particles are compared, age-dependent values
        // included.
        a.Clear();
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true); // spawned again: played again from the seed
        _ui.Frames(3, 0.1);
        Assert.Equal(first, a.Particles.ToArray());
    }

    /// <summary>
    /// A shift of one unit is 100 pixels on this camera. Speed is 0, so the emitter's move is the
    /// only thing that could displace the particle.
    /// </summary>
    [Theory]
    [InlineData(ParticleSpace.Local, 100f)]
    [InlineData(ParticleSpace.World, 0f)]
    public void Local_particles_follow_the_emitter_and_world_ones_stay(ParticleSpace space, float shift)
    {
        var system = Emitter(s =>
        {
            s.EmissionRate = 0;
            s.Bursts = [new ParticleBurst { Time = 0, Count = 1 }];
            s.SpeedMin = s.SpeedMax = 0;
            s.LifetimeMin = s.LifetimeMax = 10;
            s.SimulationSpace = space;
        });
        _ui.Frame(0.1);
        var list = _ui.Systems.Renderer.DrawList;
        // Averages the quad's vertices to find its middle. The commands are looked up on every
        // call since the frame in between may have changed the list; Single also fails if the
        // particle was drawn twice or not at all.
        float CentreX() => list.VerticesOf(list.Commands.ToArray().Single(c => c.Source is ParticleSystemRenderer)).ToArray().Average(v => v.Position.X);
        var before = CentreX();

        system.Transform.Position = new Vector3(1, 0, 0);
        _ui.Frame(0.1);

        Assert.Equal(960f, before, 2);
        Assert.Equal(before + shift, CentreX(), 2);
    }

    [Fact]
    public void Colour_size_and_sheet_frame_change_over_a_particle_life()
    {
        var system = Emitter(s =>
        {
            s.EmissionRate = 0;
            s.Bursts = [new ParticleBurst { Time = 0, Count = 1 }];
            s.LifetimeMin = s.LifetimeMax = 1;
            s.StartColor = new Color(1, 0, 0, 1);
            s.EndColor = new Color(0, 0, 1, 0);
            s.SizeMin = s.SizeMax = 2;
            s.EndSizeScale = 0.5f;
            s.SheetColumns = 2;
            s.SheetRows = 2;
        });
        // Emits the particle at age 0, so the step after it brings it to exactly half of its 1 s
        // life. Colour is then midway, size is midway between 2 and 2 × 0.5 = 1, and the sheet of
        // four cells is at 0.5 × 4 = 2.
        _ui.Frame(0.1);
        system.Step(0.5f);

        var p = system.Particles[0];
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), p.Color);
        Assert.Equal(1.5f, p.Size, 4);
        Assert.Equal(2, p.Frame);
        // Frame 2 is the bottom row's left cell.
        Assert.Equal(new Rect(0, 0, 0.5f, 0.5f), ParticleQuads.FrameUv(system, p.Frame));
    }

    /// <summary>
    /// Commands must come in sibling order, with the particles neither merged into a neighbour nor
    /// moved to the end. Three particles make 12 vertices. The canvas centre is at 960, so the
    /// object at 100 lies at 1060, and a size of 20 reaches 10 pixels to each side.
    /// </summary>
    [Fact]
    public void Ui_particles_draw_between_their_siblings_and_in_canvas_pixels()
    {
        _ui.Add<Image>("below", Vector2.Zero, new Vector2(10, 10));
        var obj = _ui.Make("sparks", new Vector2(100, 0), new Vector2(10, 10));
        obj.SetActive(false);
        var system = obj.AddComponent<ParticleSystem>();
        system.EmissionRate = 0;
        system.Bursts = [new ParticleBurst { Time = 0, Count = 3 }];
        system.SpeedMin = system.SpeedMax = 0;
        system.SizeMin = system.SizeMax = 20;
        obj.AddComponent<UIParticleRenderer>();
        obj.SetActive(true);
        _ui.Add<Image>("above", Vector2.Zero, new Vector2(10, 10));
        _ui.Frame(0.1);

        var commands = _ui.Systems.Renderer.DrawList.Commands.ToArray();
        Assert.Equal(new[] { "below", "sparks", "above" }, commands.Select(c => ((Component)c.Source!).Name));
        var sparks = _ui.Systems.Renderer.DrawList.VerticesOf(commands[1]).ToArray();
        Assert.Equal(12, sparks.Length);
        Assert.Equal(1060f - 10f, sparks.Min(v => v.Position.X), 2);
        Assert.Equal(1060f + 10f, sparks.Max(v => v.Position.X), 2);
    }

    public static TheoryData<bool, ParticleSpace, bool> Placements() => new()
    {
        { false, ParticleSpace.Local, false },
        { false, ParticleSpace.World, false },
        { true, ParticleSpace.Local, false },
        { true, ParticleSpace.World, false },
        // Under a mask that starts clipping them halfway (canvas particles unclipped keep no copy of their quads).
        { true, ParticleSpace.Local, true },
    };

    // Particles change every frame, so their vertices are written straight into the kept list
    // (world) or made on the screen without a local mesh (canvas); the checking renderer builds
    // them the long way, and the two must agree to the bit while the emitters' commands move,
    // tinted, faded, moved, stopped and started again.
    [Theory]
    [MemberData(nameof(Placements))]
    public void Particles_made_again_every_frame_draw_what_a_list_built_from_nothing_draws(bool ui, ParticleSpace space, bool masked)
    {
        // Two emitters with different seeds and rates are used, so their vertex counts differ and
        // change from frame to frame, which moves the second one's place in the list. World sizes
        // and speeds are about a hundredth of the canvas ones, as one unit is 100 pixels.
        var systems = new ParticleSystem[2];
        CanvasGroup? group = null;
        // Parents the canvas emitters from the start but does not clip yet; the RectMask is added
        // only at frame 14, so one run covers both the unclipped and the clipped way.
        var mask = masked ? _ui.Make("mask", new Vector2(0, 0), new Vector2(2000, 2000)) : null;
        for (var i = 0; i < systems.Length; i++)
        {
            var obj = ui ? _ui.Make("sparks" + i, new Vector2(100 * i, 0), new Vector2(10, 10), mask?.Transform) : new SceneObject("sparks" + i);
            obj.SetActive(false);
            var system = obj.AddComponent<ParticleSystem>();
            system.Seed = i + 3;
            system.EmissionRate = 60 + (40 * i);
            system.LifetimeMin = 0.2f;
            system.LifetimeMax = 0.5f;
            system.ConeAngle = 40;
            system.SpeedMin = ui ? 50 : 0.5f;
            system.SpeedMax = ui ? 150 : 2;
            system.SizeMin = ui ? 6 : 0.1f;
            system.SizeMax = ui ? 12 : 0.3f;
            system.Gravity = ui ? new Vector2(0, -100) : new Vector2(0, -2);
            system.EndColor = new Color(0.2f, 0.4f, 1, 0);
            system.SheetColumns = 2;
            system.SheetRows = 2;
            system.SimulationSpace = space;
            if (ui)
            {
                obj.AddComponent<UIParticleRenderer>().Color = new Color(1, 0.5f, 0.5f, 0.8f);
                // The right side runs only while group is null, so only the first emitter gets a
                // group and is faded later, while the second stays as it was.
                group ??= obj.AddComponent<CanvasGroup>();
            }
            else
            {
                obj.AddComponent<ParticleSystemRenderer>();
            }

            obj.SetActive(true);
            systems[i] = system;
        }

        // From here on a build also compares the kept list with one made from nothing.
        _ui.Systems.Renderer.Verify = true;
        var camera = Camera.Main!;
        var drawn = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            switch (frame)
            {
                case 10:
                    // The same 30 pixels in both cases, given in canvas pixels or in world units.
                    systems[0].Transform.Position += new Vector3(ui ? 30 : 0.3f, 0, 0);
                    break;
                case 14:
                    camera.Transform.LocalPosition += new Vector3(0.5f, 0, 0);
                    if (mask is not null)
                    {
                        mask.AddComponent<RectMask>();
                        mask.RectTransform!.SizeDelta = new Vector2(60, 60);
                    }

                    break;
                case 18:
                    // Clearing removes the first emitter's particles at once, so its command can
                    // disappear until it plays again at frame 24 and the second must hold up alone
                    // in the list.
                    systems[0].Stop(clear: true);
                    break;
                case 24:
                    systems[0].Play();
                    if (group is not null)
                    {
                        group.Alpha = 0.5f;
                    }

                    break;
            }

            _ui.Frame(0.05);
            // The frame loop logs a failed check; building again checks the same list and throws.
            _ui.Systems.Renderer.Build();
            // Keeps the highest count, because the number falls while the first emitter is
            // stopped. The final check for 2 guards against a run in which the lists agreed only
            // because an emitter was not drawn.
            drawn = System.Math.Max(drawn, _ui.Systems.Renderer.DrawList.Commands.ToArray().Count(c => c.Source is ParticleSystemRenderer or UIParticleRenderer));
        }

        Assert.Equal(2, drawn);
    }
}
