using System.Collections.Immutable;
using System.Numerics;
using Shoal.Engine.UI;

namespace Shoal.Engine;

/// <summary>
/// Keyed animation of an object and its children: number curves on their transforms' local
/// position, rotation (Euler degrees) and scale and on their colour (a sprite renderer's, else a UI
/// graphic's: image, text...), and sprite keys that swap a sprite renderer's or image's sprite.
/// Objects are named by their path below the animated one ("" for itself, "Gun/Barrel").
/// <see cref="SampleAnimation"/> puts an object into the pose of a time; an <see cref="Animator"/>
/// plays clips through its states.
/// </summary>
/// <remarks>
/// The properties are named "position.x", "position.y", "position.z", "rotation.x",
/// "rotation.y", "rotation.z", "scale.x", "scale.y", "scale.z", "color.r", "color.g", "color.b"
/// and "color.a" (<see cref="PropertyNames"/>). A property that is not keyed keeps its value; an
/// object or component the path does not find is passed over.
/// </remarks>
public sealed class AnimationClip : IAsset
{
    private static readonly ImmutableArray<string> Properties =
    [
        "position.x", "position.y", "position.z", "rotation.x", "rotation.y", "rotation.z",
        "scale.x", "scale.y", "scale.z", "color.r", "color.g", "color.b", "color.a",
    ];

    /// <summary>The names of the properties a curve can key, in a fixed order (a copy each time: scripts may read it).</summary>
    public static IReadOnlyList<string> PropertyNames => [.. Properties];

    private readonly List<(string Path, int Property, AnimationCurve Curve)> _curves = [];
    private readonly List<SpriteTrack> _sprites = [];

    /// <summary>An empty clip named <paramref name="name"/>.</summary>
    public AnimationClip(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
    }

    /// <summary>An empty clip.</summary>
    public AnimationClip()
        : this(string.Empty)
    {
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; set; }

    /// <inheritdoc />
    public string AssetName => Name;

    /// <summary>What playing the clip past its end does: hold the end (<see cref="CurveWrap.Clamp"/>), loop or ping-pong.</summary>
    public CurveWrap WrapMode { get; set; }

    /// <summary>True when the clip starts again at its end (a loop or a ping-pong).</summary>
    public bool IsLooping => WrapMode != CurveWrap.Clamp;

    /// <summary>The time of the clip's last key over all its curves and sprite keys (0 when empty).</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            foreach (var c in _curves)
            {
                length = MathF.Max(length, c.Curve.EndTime);
            }

            foreach (var s in _sprites)
            {
                length = MathF.Max(length, s.EndTime);
            }

            return length;
        }
    }

    /// <summary>True when the clip keys anything.</summary>
    public bool IsEmpty => _curves.Count == 0 && _sprites.Count == 0;

    /// <summary>The number of curves.</summary>
    public int CurveCount => _curves.Count;

    /// <summary>
    /// Keys <paramref name="property"/> of the object at <paramref name="path"/> with
    /// <paramref name="curve"/> (replacing a curve it had for the pair); a null curve removes it.
    /// The clip holds the curve itself, so a later change of the curve shows in the clip.
    /// </summary>
    /// <exception cref="ArgumentException">The property is not one of <see cref="PropertyNames"/>.</exception>
    public void SetCurve(string path, string property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        var index = PropertyIndex(property);
        _curves.RemoveAll(c => c.Property == index && c.Path == path);
        if (curve is not null)
        {
            _curves.Add((path, index, curve));
        }
    }

    /// <summary>The curve keying <paramref name="property"/> of the object at <paramref name="path"/>, or null.</summary>
    public AnimationCurve? GetCurve(string path, string property)
    {
        var index = PropertyIndex(property);
        foreach (var c in _curves)
        {
            if (c.Property == index && c.Path == path)
            {
                return c.Curve;
            }
        }

        return null;
    }

    /// <summary>
    /// Shows <paramref name="sprite"/> (null: none) on the sprite renderer or image at
    /// <paramref name="path"/> from <paramref name="time"/> until the next sprite key; a key at the
    /// same time is replaced.
    /// </summary>
    public void AddSpriteKey(string path, float time, Sprite? sprite) => Track(path).Add(time, sprite, null);

    /// <summary>The number of sprite keys for the object at <paramref name="path"/>.</summary>
    public int SpriteKeyCount(string path) => _sprites.Find(s => s.Path == path)?.Count ?? 0;

    /// <summary>Removes every curve and sprite key.</summary>
    public void ClearCurves()
    {
        _curves.Clear();
        _sprites.Clear();
    }

    /// <summary>Puts <paramref name="root"/> and its keyed children into the clip's pose at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(SceneObject root, float time) => Sample(root, time, 1f);

    /// <summary>
    /// Moves every keyed property of <paramref name="root"/> and its children the share
    /// <paramref name="weight"/> (0 to 1) of the way from its current value to the clip's at
    /// <paramref name="time"/>; sprites switch once the weight is above 0. An animator blends two
    /// states this way.
    /// </summary>
    public void Sample(SceneObject root, float time, float weight)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (EngineObject.IsNull(root) || weight <= 0f)
        {
            return;
        }

        weight = MathF.Min(weight, 1f);
        var local = LocalTime(time);
        foreach (var (path, property, curve) in _curves)
        {
            if (Target(root, path) is { } target)
            {
                Apply(target, property, curve.Evaluate(local), weight);
            }
        }

        foreach (var track in _sprites)
        {
            if (Target(root, track.Path) is { } target)
            {
                var sprite = track.At(local, out var keyed);
                if (keyed)
                {
                    ApplySprite(target, sprite);
                }
            }
        }
    }

    /// <summary>The time inside the clip that playing it for <paramref name="time"/> seconds reaches, by its wrap mode.</summary>
    public float LocalTime(float time)
    {
        var length = Length;
        if (time <= length || length <= 0f)
        {
            return Math.Max(0f, float.IsNaN(time) ? 0f : time);
        }

        return AnimationCurve.Wrap(WrapMode, time, 0f, length);
    }

    /// <summary>Sprite keys named by asset, for the controller reader; resolved with <see cref="ResolveSprites"/>.</summary>
    internal void AddSpriteName(string path, float time, string? spriteName) => Track(path).Add(time, null, spriteName);

    /// <summary>The sprite names of every sprite key named by asset, for checking a content build.</summary>
    internal IEnumerable<string> SpriteNames() => _sprites.SelectMany(s => s.Names());

    /// <summary>Finds the sprite of every key named by asset.</summary>
    internal void ResolveSprites(Func<string, Sprite?> resolve)
    {
        foreach (var track in _sprites)
        {
            track.Resolve(resolve);
        }
    }

    /// <summary>The index of a property name in <see cref="PropertyNames"/>.</summary>
    internal static int PropertyIndex(string property)
    {
        ArgumentNullException.ThrowIfNull(property);
        for (var i = 0; i < Properties.Length; i++)
        {
            if (Properties[i] == property)
            {
                return i;
            }
        }

        throw new ArgumentException($"\"{property}\" is not a property a clip can key; the properties are {string.Join(", ", Properties)}", nameof(property));
    }

    private SpriteTrack Track(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var track = _sprites.Find(s => s.Path == path);
        if (track is null)
        {
            track = new SpriteTrack(path);
            _sprites.Add(track);
        }

        return track;
    }

    private static SceneObject? Target(SceneObject root, string path)
    {
        if (path.Length == 0)
        {
            return root;
        }

        return root.Transform.Find(path)?.SceneObject;
    }

    private static void Apply(SceneObject target, int property, float value, float weight)
    {
        var t = target.Transform;
        var axis = property % 3;
        switch (property / 3)
        {
            case 0:
                t.LocalPosition = With(t.LocalPosition, axis, value, weight);
                return;
            case 1:
                t.LocalEulerAngles = With(t.LocalEulerAngles, axis, value, weight);
                return;
            case 2:
                t.LocalScale = With(t.LocalScale, axis, value, weight);
                return;
        }

        // Colours: the sprite renderer's, else the UI graphic's.
        var channel = property - 9;
        if (target.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Color = With(sprite.Color, channel, value, weight);
        }
        else if (target.GetComponent<Graphic>() is { } graphic)
        {
            graphic.Color = With(graphic.Color, channel, value, weight);
        }
    }

    private static void ApplySprite(SceneObject target, Sprite? sprite)
    {
        if (target.GetComponent<SpriteRenderer>() is { } renderer)
        {
            if (!ReferenceEquals(renderer.Sprite, sprite))
            {
                renderer.Sprite = sprite;
            }
        }
        else if (target.GetComponent<Image>() is { } image && !ReferenceEquals(image.Sprite, sprite))
        {
            image.Sprite = sprite;
        }
    }

    private static Vector3 With(Vector3 v, int axis, float value, float weight)
    {
        switch (axis)
        {
            case 0: v.X = Blend(v.X, value, weight); break;
            case 1: v.Y = Blend(v.Y, value, weight); break;
            default: v.Z = Blend(v.Z, value, weight); break;
        }

        return v;
    }

    private static Color With(Color c, int channel, float value, float weight) => channel switch
    {
        0 => new Color(Blend(c.R, value, weight), c.G, c.B, c.A),
        1 => new Color(c.R, Blend(c.G, value, weight), c.B, c.A),
        2 => new Color(c.R, c.G, Blend(c.B, value, weight), c.A),
        _ => new Color(c.R, c.G, c.B, Blend(c.A, value, weight)),
    };

    private static float Blend(float from, float to, float weight) => weight >= 1f ? to : from + ((to - from) * weight);

    /// <summary>The sprite keys of one object, sorted by time.</summary>
    private sealed class SpriteTrack(string path)
    {
        private readonly List<(float Time, Sprite? Sprite, string? Name)> _keys = [];

        public string Path { get; } = path;

        public int Count => _keys.Count;

        public float EndTime => _keys.Count > 0 ? _keys[^1].Time : 0f;

        public void Add(float time, Sprite? sprite, string? name)
        {
            if (!float.IsFinite(time))
            {
                throw new ArgumentOutOfRangeException(nameof(time), time, "A sprite key's time must be a finite number.");
            }

            var i = _keys.FindIndex(k => k.Time >= time);
            if (i >= 0 && _keys[i].Time == time)
            {
                _keys[i] = (time, sprite, name);
            }
            else
            {
                _keys.Insert(i < 0 ? _keys.Count : i, (time, sprite, name));
            }
        }

        // The sprite of the last key at or before the time; before the first key the first's, as curves do.
        public Sprite? At(float time, out bool keyed)
        {
            keyed = _keys.Count > 0;
            if (!keyed)
            {
                return null;
            }

            var sprite = _keys[0].Sprite;
            foreach (var k in _keys)
            {
                if (k.Time > time)
                {
                    break;
                }

                sprite = k.Sprite;
            }

            return sprite;
        }

        public IEnumerable<string> Names() => _keys.Where(k => k.Name is not null).Select(k => k.Name!);

        public void Resolve(Func<string, Sprite?> resolve)
        {
            for (var i = 0; i < _keys.Count; i++)
            {
                if (_keys[i].Name is { } name)
                {
                    _keys[i] = (_keys[i].Time, resolve(name), name);
                }
            }
        }
    }
}
