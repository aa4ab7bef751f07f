/*
 * Turns the JSON bytes of a controller file into a filled AnimatorController, or throws at the
 * first break it finds. Read parses the bytes and hands the root element to a new Reading, which
 * holds the one controller being built and walks the sections in a fixed order: parameters, clips,
 * states, default state, transitions. That order matters because states look up clips by name, and
 * transitions look up states and parameters. Names are checked before the controller's own Add
 * methods run, so a duplicate or missing name is reported with its place in the file and not as a
 * bare ArgumentException.
 */
using System.Text.Json;

namespace Shoal.Engine;

/// <summary>
/// Reads and checks controller files (Animation/ControllerFormat.md). Every break of the format is
/// an <see cref="AnimatorControllerFormatException"/> naming the file and the place, so a content
/// build refuses a bad file before a game meets it. Sprite keys keep their names until whoever
/// loads the controller resolves them (<see cref="AnimatorController.ResolveSprites"/>). Safe on
/// worker threads.
/// </summary>
public static class AnimatorControllerReader
{
    /// <summary>The format version this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>The file name ending of controller files.</summary>
    public const string Extension = ".controller.json";

    /// <summary>The word a transition's "from" uses for every state.</summary>
    public const string AnyState = "any";

    // Bounds so a hostile file cannot make a reader build something huge.
    private const int MaxItems = 4096;

    /// <summary>
    /// The format's deepest place, a key inside a curve inside a clip, is seven levels down, so 16
    /// leaves room. A file nested deeper fails in the parser and is reported as not JSON.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    /// <summary>Reads the controller file <paramref name="assetName"/> from its UTF-8 bytes.</summary>
    /// <exception cref="AnimatorControllerFormatException">The file breaks the format.</exception>
    public static AnimatorController Read(ReadOnlySpan<byte> bytes, string assetName)
    {
        // A null name is the caller's mistake, so it gives an ArgumentNullException and not a
        // format error.
        ArgumentNullException.ThrowIfNull(assetName);
        JsonDocument document;
        try
        {
            // The parser takes memory it can keep for the document's lifetime, which a span cannot
            // give, hence the copy. Empty input also ends in the catch below.
            document = JsonDocument.Parse(bytes.ToArray(), Options);
        }
        catch (JsonException e)
        {
            throw new AnimatorControllerFormatException($"Controller \"{assetName}\": not JSON: {e.Message}", e);
        }

        // Elements are unusable once the document is disposed, so the whole controller is built
        // inside this block and keeps only strings and numbers taken from them.
        using (document)
        {
            return new Reading(assetName).Controller(document.RootElement);
        }
    }

    /// <summary>
    /// Serves one file only: a new instance for each Read call means that concurrent reads share no
    /// controller under construction.
    /// </summary>
    private sealed class Reading(string assetName) : JsonFileReading($"Controller \"{assetName}\"", MaxItems)
    {
        /// <summary>
        /// Null until Controller has accepted the version; the Read methods below use it without a
        /// check, so they must not be called before that.
        /// </summary>
        private AnimatorController _controller = null!;

        public AnimatorController Controller(JsonElement root)
        {
            Require(root.ValueKind == JsonValueKind.Object, "", "the file must be a JSON object");
            Known(root, "", "controller", "parameters", "clips", "states", "default", "transitions");
            var version = Number(root, "controller", "", null);
            // Tested before any section is read, so a file of another version is refused for its
            // version and not for some detail inside a section.
            Require(version == FormatVersion, "controller", $"format version {version} is not {FormatVersion}");
            _controller = new AnimatorController(assetName);

            var parameters = Array(root, "parameters", "", required: false);
            for (var i = 0; i < parameters.Count; i++)
            {
                ReadParameter(parameters[i], $"parameters[{i}]");
            }

            var clips = Array(root, "clips", "", required: false);
            for (var i = 0; i < clips.Count; i++)
            {
                var clip = ReadClip(clips[i], $"clips[{i}]");
                // AddClip accepts duplicates and FindClip returns the first match, so without this
                // check a second clip of the same name could never be reached by a state.
                Require(_controller.FindClip(clip.Name) is null, $"clips[{i}].name", $"\"{clip.Name}\" is there twice");
                _controller.AddClip(clip);
            }

            var states = Array(root, "states", "", required: true);
            // An animator needs a state to enter, and DefaultState would be null without one; a
            // present but empty array has to be refused here.
            Require(states.Count > 0, "states", "a controller needs at least one state");
            for (var i = 0; i < states.Count; i++)
            {
                ReadState(states[i], $"states[{i}]");
            }

            // When the file gives no default, nothing is set and DefaultState falls back to the
            // first state in the file.
            if (root.TryGetProperty("default", out _))
            {
                var name = Text(root, "default", "", null);
                Require(_controller.FindState(name) is not null, "default", $"no state \"{name}\"");
                _controller.DefaultState = name;
            }

            // File order is kept because it is priority: of the transitions open to an animator,
            // it takes the first that holds, those from any state ahead of the rest.
            var transitions = Array(root, "transitions", "", required: false);
            for (var i = 0; i < transitions.Count; i++)
            {
                ReadTransition(transitions[i], $"transitions[{i}]");
            }

            return _controller;
        }

        private void ReadParameter(JsonElement element, string where)
        {
            Known(element, where, "name", "type", "default");
            var name = Text(element, "name", where, null);
            Require(_controller.FindParameter(name) is null, where + ".name", $"\"{name}\" is there twice");
            var type = Text(element, "type", where, null) switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                var other => throw Fail(where + ".type", $"\"{other}\" is not one of float, int, bool, trigger"),
            };
            var parameter = _controller.AddParameter(name, type);
            if (element.TryGetProperty("default", out var value))
            {
                // Parameter values are all floats, so true becomes 1 and false 0. Only a trigger
                // reaches the last arm, since the switch above yields just the four kinds; an
                // animator starts triggers cleared.
                parameter.DefaultValue = type switch
                {
                    AnimatorParameterType.Bool => Bool(value, where + ".default") ? 1f : 0f,
                    AnimatorParameterType.Int => WholeNumber(element, "default", where),
                    AnimatorParameterType.Float => Number(element, "default", where, null),
                    _ => throw Fail(where + ".default", "a trigger has no default"),
                };
            }
        }

        /// <summary>
        /// Reads one clip without adding it; the caller checks its name against the earlier clips
        /// and then adds it.
        /// </summary>
        private AnimationClip ReadClip(JsonElement element, string where)
        {
            Known(element, where, "name", "wrap", "curves", "sprites");
            var clip = new AnimationClip(Text(element, "name", where, null))
            {
                WrapMode = Text(element, "wrap", where, "clamp") switch
                {
                    "clamp" => CurveWrap.Clamp,
                    "loop" => CurveWrap.Loop,
                    "pingPong" => CurveWrap.PingPong,
                    var other => throw Fail(where + ".wrap", $"\"{other}\" is not one of clamp, loop, pingPong"),
                },
            };
            var curves = Array(element, "curves", where, required: false);
            for (var i = 0; i < curves.Count; i++)
            {
                var at = $"{where}.curves[{i}]";
                Known(curves[i], at, "path", "property", "keys");
                var path = Path(curves[i], at);
                var property = Text(curves[i], "property", at, null);
                Require(AnimationClip.PropertyNames.Contains(property), at + ".property",
                    $"\"{property}\" is not one of {string.Join(", ", AnimationClip.PropertyNames)}");
                // Only the pair of path and property must be unique: one path may have several
                // properties keyed, and one property may be keyed on several paths.
                Require(clip.GetCurve(path, property) is null, at, $"\"{path}\" {property} is keyed twice");
                clip.SetCurve(path, property, ReadCurve(curves[i], at));
            }

            var sprites = Array(element, "sprites", where, required: false);
            // Each path gets one list of sprite keys per clip. The comparison is ordinal, so paths
            // that differ only in case count as different.
            var spritePaths = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < sprites.Count; i++)
            {
                var at = $"{where}.sprites[{i}]";
                Known(sprites[i], at, "path", "keys");
                var path = Path(sprites[i], at);
                Require(spritePaths.Add(path), at + ".path", $"\"{path}\" has sprite keys twice");
                var keys = Array(sprites[i], "keys", at, required: true);
                Require(keys.Count > 0, at + ".keys", "needs at least one key");
                // Lower than every time, so the first key passes the order check in Time even at
                // 0.
                var last = float.NegativeInfinity;
                for (var k = 0; k < keys.Count; k++)
                {
                    var keyAt = $"{at}.keys[{k}]";
                    Known(keys[k], keyAt, "time", "sprite");
                    var time = Time(keys[k], keyAt, last);
                    last = time;
                    // The property must be written even for a key that shows no sprite: an
                    // explicit null means none, while leaving it out is an error.
                    Require(keys[k].TryGetProperty("sprite", out var sprite), keyAt + ".sprite", "is missing");
                    string? name = null;
                    if (sprite.ValueKind != JsonValueKind.Null)
                    {
                        name = Text(keys[k], "sprite", keyAt, null);
                        // The name is later appended to the controller's folder, so it must not
                        // lead out of it. "fx/fire1.png" passes; "../fire1.png", "/fire1.png" and
                        // any name holding two dots in a row or a backslash are refused.
                        Require(!name.Contains("..", StringComparison.Ordinal) && !name.StartsWith('/') && !name.Contains('\\'),
                            keyAt + ".sprite", "must name a file in or below the controller's folder");
                    }

                    clip.AddSpriteName(path, time, name);
                }
            }

            return clip;
        }

        /// <summary>
        /// Builds the curve in passes: first every key with its written tangents, then the computed
        /// ones. Times strictly increase, so key k of the file is also key k of the curve, and
        /// modes can be indexed alongside it.
        /// </summary>
        private AnimationCurve ReadCurve(JsonElement element, string where)
        {
            var keys = Array(element, "keys", where, required: true);
            Require(keys.Count > 0, where + ".keys", "needs at least one key");
            var curve = new AnimationCurve();
            var modes = new string?[keys.Count];
            var last = float.NegativeInfinity;
            for (var k = 0; k < keys.Count; k++)
            {
                var at = $"{where}.keys[{k}]";
                Known(keys[k], at, "time", "value", "in", "out", "tangent");
                var time = Time(keys[k], at, last);
                last = time;
                var value = Number(keys[k], "value", at, null);
                var hasIn = keys[k].TryGetProperty("in", out _);
                var hasOut = keys[k].TryGetProperty("out", out _);
                var mode = keys[k].TryGetProperty("tangent", out _) ? Text(keys[k], "tangent", at, null) : null;
                Require(mode is null || !(hasIn || hasOut), at, "gives \"tangent\" and explicit \"in\"/\"out\" together");
                Require(mode is null or "auto" or "linear" or "constant" or "flat", at + ".tangent", $"\"{mode}\" is not one of auto, linear, constant, flat");
                // One written side is enough to make a key explicit: with "in" at 2 and no "out",
                // the tangents are 2 and 0. A key that gives neither these nor "tangent" is auto.
                modes[k] = hasIn || hasOut ? "explicit" : mode ?? "auto";
                curve.AddKey(new Keyframe(time, value, Number(keys[k], "in", at, 0f), Number(keys[k], "out", at, 0f)));
            }

            // Auto and linear tangents look at the neighbours, so they are worked out once every key is in.
            for (var k = 0; k < modes.Length; k++)
            {
                // "explicit" and "flat" need no case: the first keeps the numbers it was added
                // with, and the second was added with 0 on both sides, which is already flat.
                switch (modes[k])
                {
                    case "auto": curve.SetKeyAutoSmooth(k); break;
                    case "constant": curve.SetKeyConstant(k); break;
                }
            }

            // Linear keys go last, so nothing the auto and constant calls write can replace what a
            // linear key sets.
            for (var k = 0; k < modes.Length; k++)
            {
                if (modes[k] == "linear")
                {
                    curve.SetKeyLinear(k);
                }
            }

            return curve;
        }

        private void ReadState(JsonElement element, string where)
        {
            Known(element, where, "name", "clip", "speed");
            var name = Text(element, "name", where, null);
            // A state of this name could not be told apart from the wildcard in a transition's
            // "from".
            Require(name != AnyState, where + ".name", $"\"{AnyState}\" stands for every state in transitions");
            Require(_controller.FindState(name) is null, where + ".name", $"\"{name}\" is there twice");
            AnimationClip? clip = null;
            // A state may go without a clip. Its normalized time then stays 0, so a transition out
            // of it with an exit time above 0 does not fire.
            if (element.TryGetProperty("clip", out _))
            {
                var clipName = Text(element, "clip", where, null);
                clip = _controller.FindClip(clipName);
                Require(clip is not null, where + ".clip", $"no clip \"{clipName}\"");
            }

            // A missing speed reads as 1. The animator multiplies frame time by it, so 0 holds the
            // state at its current time.
            _controller.AddState(name, clip).Speed = Number(element, "speed", where, 1f);
        }

        private void ReadTransition(JsonElement element, string where)
        {
            Known(element, where, "from", "to", "duration", "exitTime", "conditions");
            var from = Text(element, "from", where, null);
            var to = Text(element, "to", where, null);
            Require(from == AnyState || _controller.FindState(from) is not null, where + ".from", $"no state \"{from}\"");
            Require(_controller.FindState(to) is not null, where + ".to", $"no state \"{to}\"");
            // The word for any state becomes a null source, which is what the animator looks for
            // in its first pass over the transitions.
            var transition = _controller.AddTransition(from == AnyState ? null : from, to);
            // Without a duration the value is 0, and the animator then switches states at once
            // instead of blending.
            transition.Duration = Number(element, "duration", where, 0f);
            Require(transition.Duration >= 0f, where + ".duration", "must not be negative");
            if (element.TryGetProperty("exitTime", out _))
            {
                // The property's presence turns the exit time on, so a written 0 differs from
                // none. It counts clip lengths: 1.5 holds from halfway through the second loop.
                transition.HasExitTime = true;
                transition.ExitTime = Number(element, "exitTime", where, null);
                Require(transition.ExitTime >= 0f, where + ".exitTime", "must not be negative");
            }

            var conditions = Array(element, "conditions", where, required: false);
            Require(conditions.Count > 0 || transition.HasExitTime, where, "needs conditions or an exit time (it would never be taken)");
            for (var i = 0; i < conditions.Count; i++)
            {
                var at = $"{where}.conditions[{i}]";
                Known(conditions[i], at, "parameter", "mode", "threshold");
                var name = Text(conditions[i], "parameter", at, null);
                var parameter = _controller.FindParameter(name);
                Require(parameter is not null, at + ".parameter", $"no parameter \"{name}\"");
                var mode = Text(conditions[i], "mode", at, null) switch
                {
                    "if" => AnimatorConditionMode.If,
                    "ifNot" => AnimatorConditionMode.IfNot,
                    "greater" => AnimatorConditionMode.Greater,
                    "less" => AnimatorConditionMode.Less,
                    "equals" => AnimatorConditionMode.Equals,
                    "notEqual" => AnimatorConditionMode.NotEqual,
                    var other => throw Fail(at + ".mode", $"\"{other}\" is not one of if, ifNot, greater, less, equals, notEqual"),
                };
                // Refuses pairs such as "greater" on a bool or "if" on an int. The parameter is
                // known not to be null here because the check above has thrown otherwise.
                Require(AnimatorCondition.Fits(mode, parameter!.Type), at + ".mode", $"cannot test the {parameter.Type.ToString().ToLowerInvariant()} parameter \"{name}\"");
                var needsThreshold = mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot);
                // Comparing the two flags catches both mistakes at once: "greater" without a
                // threshold, and "if" with one.
                Require(needsThreshold == conditions[i].TryGetProperty("threshold", out _), at + ".threshold",
                    needsThreshold ? "is missing" : "means nothing for this mode");
                // An int parameter takes only a whole threshold, so 2.5 is refused here; the
                // animator would cut it to 2 when testing for equality.
                var threshold = needsThreshold
                    ? parameter.Type == AnimatorParameterType.Int ? WholeNumber(conditions[i], "threshold", at) : Number(conditions[i], "threshold", at, null)
                    : 0f;
                transition.AddCondition(mode, name, threshold);
            }
        }

        /// <summary>
        /// A missing path reads the same as an empty one, so two curves for one property, one
        /// written each way, count as keyed twice. A null or a number is refused.
        /// </summary>
        private string Path(JsonElement element, string where)
        {
            if (!element.TryGetProperty("path", out var value))
            {
                return string.Empty;
            }

            Require(value.ValueKind == JsonValueKind.String, where + ".path", "must be a text");
            return value.GetString()!;
        }

        /// <summary>
        /// Times must strictly increase: 0, 0.5, 0.5 fails at the third key. The caller passes the
        /// previous key's time and keeps the result for the next call.
        /// </summary>
        private float Time(JsonElement key, string where, float after)
        {
            var time = Number(key, "time", where, null);
            Require(time >= 0f, where + ".time", "must not be negative");
            Require(time > after, where + ".time", "must come after the previous key's");
            return time;
        }

        private int WholeNumber(JsonElement owner, string name, string where)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // returns false for 2.5 and for 3000000000, which is beyond the int range, so GetInt32
            // below cannot fail.
            Require(owner.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _),
                Join(where, name), "must be a whole number");
            return value.GetInt32();
        }

        private bool Bool(JsonElement value, string where)
        {
            // Only the JSON literals count; 1 or the text "true" is refused.
            Require(value.ValueKind is JsonValueKind.True or JsonValueKind.False, where, "must be true or false");
            return value.ValueKind == JsonValueKind.True;
        }

        /// <summary>
        /// Gives the checks inherited from the base their exception type, so callers of Read can
        /// catch one type for every break of the format.
        /// </summary>
        protected override FormatException Failure(string message) => new AnimatorControllerFormatException(message);
    }
}
