/*
 * Shows two world particle systems, a particle burst inside the UI and a star-shaped UI mesh.
 * Emitter builds the world systems and returns the object, to which Build adds the renderer and,
 * for the trail, the Circler that moves it. The burst is set up by hand because it lives on a UI
 * node and uses UIParticleRenderer. Build's order of creation matters around it: the burst is made
 * after one panel and before the other, which places it between them.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Particles in the world (a fountain, a trail left in world space) and inside the UI (a burst between two panels), and a UI mesh.</summary>
public sealed class ParticlesPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "Particles";

    /// <inheritdoc />
    public override string Description => "world particles (a fountain, a world-space trail), UI particles sorted with their canvas, a UI mesh";

    /// <inheritdoc />
    public override bool ShowsWorld => true;

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        kit.WorldCamera();

        var fountain = Emitter(kit, "Fountain", new Vector3(-5, -3, 0), s =>
        {
            // At 60 a second and lives of 1.2 to 1.6 s, some 72 to 96 particles are alive once the
            // flow is steady.
            s.EmissionRate = 60;
            s.SpeedMin = 5;
            s.SpeedMax = 7;
            s.ConeAngle = 15;
            s.Gravity = new Vector2(0, -9.8f);
            s.LifetimeMin = 1.2f;
            s.LifetimeMax = 1.6f;
            s.SizeMin = 0.15f;
            s.SizeMax = 0.3f;
            s.StartColor = GalleryKit.Colors.Accent;
            s.EndColor = GalleryKit.Colors.Ink.WithAlpha(0);
            s.Texture = kit.Disc.Texture;
        });
        fountain.AddComponent<ParticleSystemRenderer>();

        var trail = Emitter(kit, "Trail", new Vector3(2, 0, 0), s =>
        {
            s.EmissionRate = 80;
            s.SpeedMin = 0;
            s.SpeedMax = 0.3f;
            s.ConeAngle = 180;
            s.LifetimeMin = s.LifetimeMax = 1f;
            s.SizeMin = s.SizeMax = 0.35f;
            s.EndSizeScale = 0.1f;
            s.StartColor = GalleryKit.Colors.Gold;
            s.EndColor = GalleryKit.Colors.Fill.WithAlpha(0);
            // Emitted particles stay where they were born while the emitter moves on. With a life
            // of 1 s and Circler's 1.8 radians a second, the trail covers a little over a quarter
            // of the circle.
            s.SimulationSpace = ParticleSpace.World;
            s.Texture = kit.Disc.Texture;
        });
        trail.AddComponent<ParticleSystemRenderer>();
        trail.AddComponent<Circler>();

        kit.Image("Under", area, 1280, 180, 260, 260, GalleryKit.Colors.Fill);
        var burst = kit.Node("Burst", area, 1410, 310, 10, 10);
        // Kept inactive until the settings and renderer are in place, so the burst at time 0 is
        // not spent on default values.
        burst.SceneObject.SetActive(false);
        var ui = burst.SceneObject.AddComponent<ParticleSystem>();
        // No steady emission: the particles come from the burst of 40 alone. The longest life, 1.0
        // s, is shorter than the 1.2 s duration, so they are gone before the cycle ends.
        ui.EmissionRate = 0;
        ui.Duration = 1.2f;
        ui.Bursts = [new ParticleBurst { Time = 0, Count = 40 }];
        ui.SpeedMin = 150;
        ui.SpeedMax = 300;
        ui.ConeAngle = 180;
        ui.LifetimeMin = 0.6f;
        ui.LifetimeMax = 1.0f;
        ui.SizeMin = 16;
        ui.SizeMax = 30;
        ui.StartColor = GalleryKit.Colors.Gold;
        ui.EndColor = GalleryKit.Colors.Gold.WithAlpha(0);
        ui.Texture = kit.Disc.Texture;
        burst.SceneObject.AddComponent<UIParticleRenderer>();
        burst.SceneObject.SetActive(true);
        kit.Image("Over", area, 1480, 380, 200, 200, GalleryKit.Colors.Green.WithAlpha(0.8f));

        var meshNode = kit.Node("Star", area, 1620, 100, 1, 1);
        var star = meshNode.SceneObject.AddComponent<UIMesh>();
        // Vertex 0 is the star's centre and the hub of the triangle fan; the outline takes indices
        // 1 to 10.
        var points = new List<Vector2> { Vector2.Zero };
        var triangles = new List<int>();
        for (var i = 0; i < 10; i++)
        {
            var a = (i * MathF.PI / 5) + (MathF.PI / 2);
            var r = i % 2 == 0 ? 90f : 38f;
            points.Add(new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r));
            // The modulo closes the fan: i = 0 gives (0, 1, 2) and i = 9 gives (0, 10, 1).
            triangles.AddRange([0, 1 + i, 1 + ((i + 1) % 10)]);
        }

        star.SetMesh([.. points], [.. triangles]);
        star.Color = GalleryKit.Colors.Gold;

        kit.Label("Caption", area, 40, 860, 1800, 60, "fountain (local space), trail (world space), UI burst between two panels, a UI mesh star", 32);
    }

    /// <summary>
    /// Runs setUp while the object is inactive and activates it afterwards, so the system starts
    /// with its final settings.
    /// </summary>
    private static SceneObject Emitter(GalleryKit kit, string name, Vector3 position, Action<ParticleSystem> setUp)
    {
        var obj = kit.Own(new SceneObject(name));
        obj.SetActive(false);
        obj.Transform.Position = position;
        setUp(obj.AddComponent<ParticleSystem>());
        obj.SetActive(true);
        return obj;
    }

    /// <summary>Moves its object around a circle, so a world-space emitter leaves a trail.</summary>
    public sealed class Circler : ScriptComponent
    {
        /// <inheritdoc />
        protected override void Update()
        {
            var t = Time.CurrentTime * 1.8f;
            // Circles (2, 0) at radius 2.2, one turn in about 3.5 s. The position is absolute, so
            // it replaces the one given to Emitter at the first Update.
            Transform.Position = new Vector3(2 + (MathF.Cos(t) * 2.2f), MathF.Sin(t) * 2.2f, 0);
        }
    }
}
