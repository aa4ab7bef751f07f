/*
 * Supplies the types that template tests fill from JSON, with Fish offering numbers, lists,
 * references, assets and members a template may not set.
 */
using System.Numerics;

namespace Shoal.Engine.Tests.Templates;

public enum Mood
{
    Calm,
    Angry,
}

[Serializable]
public sealed class SwimPoint
{
    public Vector2 At;
    public float Speed;
}

public sealed class FakeSprite(string name) : IAsset
{
    public string AssetName { get; } = name;
}

public sealed class Fish : ScriptComponent
{
    /// <summary>
    /// Static, so entries outlive a test and must be cleared before the next one counts them.
    /// </summary>
    public static readonly List<string> Woke = new();

    public string Kind = "";
    public int Score;
    public float Size { get; set; }
    public bool Golden;
    public Mood Mood;
    public Vector3 Offset;
    public Color Tint = Color.White;
    public List<int> Waves = new();
    public string[] Tags = [];
    public List<SwimPoint> Path = new();
    public SceneObject? Target;
    public Transform? Anchor;
    public Fish? Buddy;
    public FakeSprite? Sprite;
    public int ReadOnlyCount => Waves.Count;
    public Action? Callback;

    [TemplateField]
    private int _secret;

    [TemplateIgnore]
    public int Ignored;

    public int Secret
    {
        get => _secret;
        init => _secret = value;
    }

    /// <summary>
    /// Records the values as Awake sees them, which shows whether fields and references were set
    /// beforehand.
    /// </summary>
    protected override void Awake() => Woke.Add($"{Name}:{Kind}:{Target?.Name}");
}
