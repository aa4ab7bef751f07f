/*
 * Checks an animator driven by a controller read from JSON: which state it is in, how it poses its
 * object, and which files the reader refuses. Tests on the shared fish controller start at Make,
 * which builds a fish and assigns the controller; they then change parameters and move time on,
 * either through the fixture's frames or directly with Advance. State names and the x of the local
 * position serve as evidence, because the three clips give x distinguishable values. Parameters
 * must be set before the frame that is to act on them. The broken-file and sprite tests call the
 * reader themselves with small files of their own.
 */
using System.Numerics;
using System.Text;

namespace Shoal.Engine.Tests.Animation;

/// <summary>The animator: states, transitions on float, int and bool parameters and triggers, exit times, blending; the controller file.</summary>
[Shoal.Testing.ParallelTestClass("its own engine instance (EngineFixture) and nothing of the process's")]
public sealed class AnimatorTests : IDisposable
{
    // "idle" holds x at 0, "swim" moves x from 0 to 10 over a second (looping), "die" holds x at -5.
    // idle → swim when speed > 0.5; swim → idle when speed < 0.1 (blending over 0.5 s); any → die on
    // the "hit" trigger while lives == 0; die → idle after its clip has played once, when revive is true.
    public const string Json = """
        {
          "controller": 1,
          "parameters": [
            { "name": "speed", "type": "float" },
            { "name": "lives", "type": "int", "default": 1 },
            { "name": "revive", "type": "bool" },
            { "name": "hit", "type": "trigger" } ],
          "clips": [
            { "name": "idle", "curves": [ { "property": "position.x", "keys": [ { "time": 0, "value": 0 } ] } ] },
            { "name": "swim", "wrap": "loop",
              "curves": [ { "property": "position.x", "keys": [ { "time": 0, "value": 0, "tangent": "linear" }, { "time": 1, "value": 10, "tangent": "linear" } ] } ] },
            { "name": "die", "curves": [ { "property": "position.x", "keys": [ { "time": 0, "value": -5 }, { "time": 0.5, "value": -5 } ] } ] } ],
          "states": [ { "name": "idle", "clip": "idle" }, { "name": "swim", "clip": "swim" }, { "name": "die", "clip": "die" } ],
          "default": "idle",
          "transitions": [
            { "from": "idle", "to": "swim", "conditions": [ { "parameter": "speed", "mode": "greater", "threshold": 0.5 } ] },
            { "from": "swim", "to": "idle", "duration": 0.5, "conditions": [ { "parameter": "speed", "mode": "less", "threshold": 0.1 } ] },
            { "from": "any", "to": "die", "conditions": [ { "parameter": "hit", "mode": "if" }, { "parameter": "lives", "mode": "equals", "threshold": 0 } ] },
            { "from": "die", "to": "idle", "exitTime": 1, "conditions": [ { "parameter": "revive", "mode": "if" } ] } ]
        }
        """;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the loop, clock and scene
    /// start fresh and no parameter or state leaks from one case to the next.
    /// </summary>
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Follows x through a whole round trip. The step into swim has no duration and so is complete
    /// within one frame, while the way back has a duration of 0.5 s and passes through a blend.
    /// </summary>
    [Fact]
    public void Parameters_move_it_between_states_and_the_clips_pose_the_object()
    {
        var (fish, animator) = Make();
        Assert.Equal("idle", animator.CurrentStateName);

        animator.SetFloat("speed", 1);
        // The frame that takes the transition does not advance swim by its own 0.1 s: the 25
        // frames after it add 0.25 s, and at 10 units a second x is exactly 2.5, not 3.5.
        _engine.Frame(0.1);
        Assert.Equal("swim", animator.CurrentStateName);
        _engine.Frames(25, 0.01);
        Assert.Equal(2.5f, fish.Transform.LocalPosition.X, 3);

        // Back to idle blends over half a second: a quarter of the way in, x is between the two.
        animator.SetFloat("speed", 0);
        _engine.Frame(0.01);
        Assert.True(animator.IsInTransition);
        Assert.Equal("idle", animator.NextStateName);
        // After about 0.12 s of the 0.5 s blend the weight of idle is near 0.24. Swim's x lies
        // between 2.5 and 4 and idle's is 0, so the mix falls well inside the range, which is left
        // wide on purpose of the weights not being pinned here.
        _engine.Frames(12, 0.01);
        Assert.InRange(fish.Transform.LocalPosition.X, 0.5f, 3.5f);
        // Another 0.4 s takes the blend past its 0.5 s, after which idle alone sets x and the 3
        // given by Make does not come back.
        _engine.Frames(40, 0.01);
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.False(animator.IsInTransition);
        Assert.Equal(0f, fish.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// Both conditions of the any → die transition must hold in the same frame. The trigger is
    /// consumed only when the transition is taken, so a hit set too early is kept until lives
    /// reaches 0.
    /// </summary>
    [Fact]
    public void A_trigger_waits_for_its_transition_and_is_cleared_by_it()
    {
        var (fish, animator) = Make();
        animator.SetTrigger("hit");
        _engine.Frame();
        // lives is 1: the transition does not hold, the trigger stays set.
        Assert.Equal("idle", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("hit"));

        animator.SetInteger("lives", 0);
        _engine.Frame();
        Assert.Equal("die", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("hit"));
        Assert.Equal(-5f, fish.Transform.LocalPosition.X);

        // From any state never means back into the state it is in: "die" plays on.
        animator.SetTrigger("hit");
        _engine.Frame();
        Assert.True(animator.IsTriggerSet("hit"));
        // Lives is still 0 here, so a trigger left set would satisfy any → die again as soon as
        // the animator is back in idle, and the last assertion could find it in die.
        animator.ResetTrigger("hit");

        // The exit time waits for the clip's end even though revive already holds.
        animator.SetBool("revive", true);
        // The exit time of 1 counts in clip lengths, and die's last key is at 0.5 s. These 20
        // frames bring it to about 0.21 s, or 0.42 of the clip; the next 40 carry it past 0.5 s
        // and let the transition go.
        _engine.Frames(20, 0.01);
        Assert.Equal("die", animator.CurrentStateName);
        _engine.Frames(40, 0.01);
        Assert.Equal("idle", animator.CurrentStateName);
    }

    /// <summary>
    /// Covers an unknown parameter, parameters of another type and an unknown state. Setting a
    /// float on an int parameter is refused as well, not converted.
    /// </summary>
    [Theory]
    [InlineData("SetFloat", "nothing", "no parameter \"nothing\"")]
    [InlineData("SetFloat", "lives", "\"lives\" is a Int, not a Float")]
    [InlineData("SetBool", "hit", "\"hit\" is a Trigger, not a Bool")]
    [InlineData("Play", "nowhere", "no state \"nowhere\"")]
    public void Misuse_is_an_error_naming_what_is_wrong(string call, string name, string message)
    {
        var (_, animator) = Make();
        // The last arm takes whatever is not one of the two setters, so a new call name added to
        // the data needs an arm here or it would silently test Play.
        Action act = call switch
        {
            "SetFloat" => () => animator.SetFloat(name, 1),
            "SetBool" => () => animator.SetBool(name, true),
            _ => () => animator.Play(name),
        };
        var error = Assert.Throws<ArgumentException>(act);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Play_and_cross_fade_enter_a_state_at_once_or_blended()
    {
        var (fish, animator) = Make();
        // Play poses the object within the call, with no frame run: half of swim's one second clip
        // gives x = 5.
        animator.Play("swim", 0.5f);
        Assert.Equal(5f, fish.Transform.LocalPosition.X, 3);
        Assert.Equal(0.5f, animator.NormalizedTime, 3);
        // The fade lasts 1 s and is moved on by hand. At 0.5 s swim has reached its loop point, so
        // an even mix with -5 gives 2.5 or -2.5 depending on which end is sampled; the range
        // admits both. The further 0.6 s makes 1.1 s and ends the fade.
        animator.CrossFade("die", 1f);
        animator.Advance(0.5f);
        // Halfway through the fade: between swim's x (then 10 at 1 s → 0 looping) and die's -5.
        Assert.InRange(fish.Transform.LocalPosition.X, -5f, 5f);
        animator.Advance(0.6f);
        Assert.Equal("die", animator.CurrentStateName);
    }

    /// <summary>
    /// Pairs a file with a fragment of the message it must produce. Apart from the text that is no
    /// JSON, the files are otherwise well formed, so that the intended rule is the one that speaks:
    /// the transition to "b", for instance, has an exit time, since without one it would also break
    /// the rule about conditions. Equal key times (1 and 1) are refused, so times must strictly
    /// rise.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles() => new()
    {
        { """{ "controller": 2, "states": [ { "name": "a" } ] }""", "controller: format version 2 is not 1" },
        { """{ "controller": 1, "states": [] }""", "states: a controller needs at least one state" },
        { """{ "controller": 1, "states": [ { "name": "a", "clip": "missing" } ] }""", "states[0].clip: no clip \"missing\"" },
        { """{ "controller": 1, "states": [ { "name": "a" } ], "transitions": [ { "from": "a", "to": "b", "exitTime": 1 } ] }""", "transitions[0].to: no state \"b\"" },
        { """{ "controller": 1, "states": [ { "name": "a" } ], "transitions": [ { "from": "any", "to": "a" } ] }""", "needs conditions or an exit time" },
        { """{ "controller": 1, "parameters": [ { "name": "t", "type": "trigger" } ], "states": [ { "name": "a" } ], "transitions": [ { "from": "any", "to": "a", "conditions": [ { "parameter": "t", "mode": "greater", "threshold": 1 } ] } ] }""", "cannot test the trigger parameter \"t\"" },
        { """{ "controller": 1, "states": [ { "name": "a" } ], "speed": 1 }""", "speed: is not a key of the format" },
        { """{ "controller": 1, "clips": [ { "name": "c", "curves": [ { "property": "position.x", "keys": [ { "time": 1, "value": 0 }, { "time": 1, "value": 2 } ] } ] } ], "states": [ { "name": "a" } ] }""", "must come after the previous key's" },
        { """{ "controller": 1, "clips": [ { "name": "c", "sprites": [ { "keys": [ { "time": 0, "sprite": "../secret.png" } ] } ] } ], "states": [ { "name": "a" } ] }""", "must name a file in or below the controller's folder" },
        { """{ "controller": 1, "states": [ { "name": "any" } ] }""", "stands for every state" },
        { "not json", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_controller_file_is_refused_naming_the_place(string json, string message)
    {
        // The second argument only names the file in messages here; the JSON comes from the bytes
        // and nothing is read from disk.
        var error = Assert.Throws<AnimatorControllerFormatException>(() => AnimatorControllerReader.Read(Encoding.UTF8.GetBytes(json), "Fish/fish.controller.json"));
        Assert.Contains("Controller \"Fish/fish.controller.json\"", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Sprite_keys_of_a_file_resolve_beside_the_controller()
    {
        const string json = """
            { "controller": 1,
              "clips": [ { "name": "fire", "sprites": [ { "path": "Muzzle", "keys": [ { "time": 0, "sprite": "fire1.png" }, { "time": 0.1, "sprite": null } ] } ] } ],
              "states": [ { "name": "fire", "clip": "fire" } ] }
            """;
        // The name given to the reader starts with "Assets/", but sprite paths come from the path
        // passed to SpritePaths and ResolveSprites: "fire1.png" beside
        // "Games/Fish/cannon.controller.json" becomes "Games/Fish/fire1.png". The null key names
        // no file and is not listed.
        var controller = AnimatorControllerReader.Read(Encoding.UTF8.GetBytes(json), "Assets/Games/Fish/cannon.controller.json");
        Assert.Equal(["Games/Fish/fire1.png"], controller.SpritePaths("Games/Fish/cannon.controller.json"));
        var sprite = Sprite.FromTexture(new Texture2D(2, 2, "fire1"));
        controller.ResolveSprites("Games/Fish/cannon.controller.json", path => path == "Games/Fish/fire1.png" ? sprite : null);

        var cannon = new SceneObject("Cannon");
        // The child's name has to match the curve's path "Muzzle", and it must exist before the
        // controller is assigned, since the next check expects the first sprite without a frame
        // having run.
        var muzzle = new SceneObject("Muzzle", cannon.Transform).AddComponent<SpriteRenderer>();
        cannon.AddComponent<Animator>().Controller = controller;
        Assert.Same(sprite, muzzle.Sprite);
        // Runs 0.2 s, past the key at 0.1 s whose null sprite empties the renderer.
        _engine.Frames(20, 0.01);
        Assert.Null(muzzle.Sprite);
    }

    /// <summary>
    /// Builds the fish away from the origin, so an x of 0 in a test can only come from a clip.
    /// Assigning the controller already enters the default state; no frame is needed before reading
    /// its name.
    /// </summary>
    private static (SceneObject Fish, Animator Animator) Make()
    {
        var fish = new SceneObject("Fish");
        fish.Transform.LocalPosition = new Vector3(3, 4, 0);
        var animator = fish.AddComponent<Animator>();
        animator.Controller = AnimatorControllerReader.Read(Encoding.UTF8.GetBytes(Json), "Fish/fish.controller.json");
        return (fish, animator);
    }
}
