namespace Shoal.Engine;

/// <summary>
/// What an <see cref="Animator"/> plays: parameters, states with their clips, and the transitions
/// between states, tested in order (those from any state first). Read from a controller file
/// (Animation/ControllerFormat.md, <see cref="AnimatorControllerReader"/>) or built in code. Shared
/// by every animator that plays it; each animator keeps its own parameter values and state.
/// </summary>
public sealed class AnimatorController : IAsset
{
    private readonly List<AnimatorParameter> _parameters = [];
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorStateTransition> _transitions = [];
    private readonly List<AnimationClip> _clips = [];
    private string? _defaultState;

    /// <summary>An empty controller.</summary>
    public AnimatorController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        AssetName = name;
    }

    /// <summary>An empty controller without a name.</summary>
    public AnimatorController()
        : this(string.Empty)
    {
    }

    /// <inheritdoc />
    public string AssetName { get; }

    /// <summary>The parameters, in the order they were added.</summary>
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The states, in the order they were added.</summary>
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The transitions, in the order they were added.</summary>
    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    /// <summary>The clips the controller owns (those its file defines), in order.</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => _clips;

    /// <summary>The state an animator starts in: the one set, else the first state (null without states).</summary>
    public string? DefaultState
    {
        get => _defaultState ?? (_states.Count > 0 ? _states[0].Name : null);
        set
        {
            if (value is not null && FindState(value) is null)
            {
                throw new ArgumentException($"The controller has no state \"{value}\".", nameof(value));
            }

            _defaultState = value;
        }
    }

    /// <summary>Adds a parameter.</summary>
    /// <exception cref="ArgumentException">A parameter of that name is there already.</exception>
    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        if (FindParameter(name) is not null)
        {
            throw new ArgumentException($"The controller has a parameter \"{name}\" already.", nameof(name));
        }

        var parameter = new AnimatorParameter(name, type);
        _parameters.Add(parameter);
        return parameter;
    }

    /// <summary>Adds a state playing <paramref name="clip"/> (null: none).</summary>
    /// <exception cref="ArgumentException">A state of that name is there already.</exception>
    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"The controller has a state \"{name}\" already.", nameof(name));
        }

        var state = new AnimatorState(name, clip);
        _states.Add(state);
        return state;
    }

    /// <summary>Adds a transition from state <paramref name="source"/> (null or "": any state) to <paramref name="destination"/>.</summary>
    /// <exception cref="ArgumentException">A state it names is not there.</exception>
    public AnimatorStateTransition AddTransition(string? source, string destination)
    {
        if (!string.IsNullOrEmpty(source) && FindState(source) is null)
        {
            throw new ArgumentException($"The controller has no state \"{source}\".", nameof(source));
        }

        if (FindState(destination) is null)
        {
            throw new ArgumentException($"The controller has no state \"{destination}\".", nameof(destination));
        }

        var transition = new AnimatorStateTransition(source, destination);
        _transitions.Add(transition);
        return transition;
    }

    /// <summary>Adds a clip the controller owns (for <see cref="FindClip"/>).</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
    }

    /// <summary>The parameter of that name, or null.</summary>
    public AnimatorParameter? FindParameter(string? name) => _parameters.Find(p => p.Name == name);

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? FindState(string? name) => _states.Find(s => s.Name == name);

    /// <summary>The owned clip of that name, or null.</summary>
    public AnimationClip? FindClip(string? name) => _clips.Find(c => c.Name == name);

    /// <summary>
    /// The sprites the clips' keys name, as paths beside <paramref name="controllerPath"/> (the path
    /// the controller was loaded under: a key's "fire1.png" beside "Games/Fish/cannon.controller.json"
    /// is "Games/Fish/fire1.png"), each once.
    /// </summary>
    public IReadOnlyList<string> SpritePaths(string controllerPath) =>
        _clips.SelectMany(c => c.SpriteNames()).Select(n => Beside(controllerPath, n)).Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Gives every sprite key that names a sprite the sprite <paramref name="find"/> returns for its
    /// path beside <paramref name="controllerPath"/> (see <see cref="SpritePaths"/>; null leaves the
    /// key showing no sprite). Whoever loads the controller from a bundle calls this with the bundle's sprites.
    /// </summary>
    public void ResolveSprites(string controllerPath, Func<string, Sprite?> find)
    {
        ArgumentNullException.ThrowIfNull(controllerPath);
        ArgumentNullException.ThrowIfNull(find);
        foreach (var clip in _clips)
        {
            clip.ResolveSprites(name => find(Beside(controllerPath, name)));
        }
    }

    private static string Beside(string controllerPath, string name)
    {
        var slash = controllerPath.LastIndexOf('/');
        return slash < 0 ? name : controllerPath[..(slash + 1)] + name;
    }
}
