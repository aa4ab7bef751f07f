/*
 * Checks what sampling an animation clip writes into a small scene hierarchy. Each test builds
 * objects and a clip in memory, samples at a chosen time and reads the components back, so no
 * frames have to run. xUnit creates a new instance of the class per test, so the engine fixture is
 * fresh each time and is disposed afterwards.
 */
using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine.Tests.Animation;

/// <summary>Clips key transforms, colours and sprites of an object and its children, by path.</summary>
[Shoal.Testing.ParallelTestClass("its own engine instance (EngineFixture) and nothing of the process's")]
public sealed class AnimationClipTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Samples_position_rotation_scale_and_colour_of_the_object_and_a_child()
    {
        var root = new SceneObject("Cannon");
        var barrel = new SceneObject("Barrel", root.Transform);
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        var sprite = barrel.AddComponent<SpriteRenderer>();
        var clip = new AnimationClip("recoil");
        clip.SetCurve("", "position.x", AnimationCurve.Linear(0, 0, 1, 10));
        clip.SetCurve("", "rotation.z", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("Barrel", "scale.y", AnimationCurve.Linear(0, 1, 1, 3));
        clip.SetCurve("Barrel", "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Nowhere", "position.y", AnimationCurve.Linear(0, 0, 1, 1));

        // Half way along each one-second line: x is 5, the angle 45 degrees, scale y goes from 1
        // to 2 and alpha falls to 0.5.
        clip.SampleAnimation(root, 0.5f);

        // Unkeyed components keep their values; a path that finds nothing is passed over.
        Assert.Equal(new Vector3(5, 2, 3), root.Transform.LocalPosition);
        Assert.Equal(45f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(1, 2, 1), barrel.Transform.LocalScale);
        Assert.Equal(0.5f, sprite.Color.A, 4);
        Assert.Equal(1f, clip.Length);
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "position.w", new AnimationCurve()));
    }

    [Fact]
    public void Sprite_keys_swap_a_sprite_renderers_and_an_images_sprite()
    {
        var a = Sprite.FromTexture(new Texture2D(2, 2, "a"));
        var b = Sprite.FromTexture(new Texture2D(2, 2, "b"));
        var root = new SceneObject("Fish");
        var renderer = root.AddComponent<SpriteRenderer>();
        var icon = new SceneObject("Icon", root.Transform, rectTransform: true);
        var image = icon.AddComponent<Image>();
        var clip = new AnimationClip { WrapMode = CurveWrap.Loop };
        clip.AddSpriteKey("", 0, a);
        clip.AddSpriteKey("", 0.5f, b);
        // This last key makes the clip one second long, which the looped sample below relies on.
        clip.AddSpriteKey("", 1, a);
        clip.AddSpriteKey("Icon", 0.25f, b);

        // Sprites step rather than blend: at 0.6 the root holds its 0.5 key and the icon its 0.25
        // key, so both show b.
        clip.SampleAnimation(root, 0.6f);
        Assert.Same(b, renderer.Sprite);
        Assert.Same(b, image.Sprite);

        // Looping: 1.2 s is 0.2 s into the clip.
        clip.SampleAnimation(root, 1.2f);
        Assert.Same(a, renderer.Sprite);
    }

    [Fact]
    public void A_weight_moves_keyed_values_that_share_of_the_way()
    {
        var root = new SceneObject("Fish");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        var clip = new AnimationClip();
        // The curve is 20 throughout, so only the weight decides the result: 10 + (20 - 10) * 0.25
        // = 12.5.
        clip.SetCurve("", "position.x", AnimationCurve.Constant(0, 1, 20));
        clip.Sample(root, 0, 0.25f);
        Assert.Equal(12.5f, root.Transform.LocalPosition.X, 4);
        // Blending starts from the current value, so weight 0 leaves 12.5 rather than going back
        // to 10.
        clip.Sample(root, 0, 0f);
        Assert.Equal(12.5f, root.Transform.LocalPosition.X, 4);
    }
}
