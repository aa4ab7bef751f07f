/*
 * Runs short Lua scripts against the engine's animation, line and skeleton types and checks the
 * outcome from C#. The tests go through Run, which passes host objects into the chunk as its
 * varargs and hands back the first result. Some scripts return a value computed in Lua, others
 * return the component they built so that the host side can inspect it. The fixture supplies the
 * Lua environment, which is started in the constructor and released in Dispose.
 */
using System.Numerics;
using Shoal.Engine;
using Shoal.Engine.Rendering;
using Shoal.Engine.Skeletons;

namespace Shoal.Host.Tests.Lua;

/// <summary>Keyed animation, lines, skinned meshes and property blocks as scripts use them, through the game's binding.</summary>
public sealed class AnimationAndLinesLuaTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the fixture or
    /// the Lua globals of another.
    /// </summary>
    private readonly LuaManagerFixture _f = new();

    public AnimationAndLinesLuaTests() => _f.StartLobby("");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The arguments reach the script as "...", which is how the scripts below receive fish and
    /// rig. A script that returns nothing gives null, and further results are dropped. The value is
    /// read before the result list is disposed at the end of the method.
    /// </summary>
    private object? Run(string script, params object?[] args)
    {
        using var results = _f.Env.DoString(script, "chunk", args);
        return results.Count > 0 ? results[0] : null;
    }

    /// <summary>
    /// Worked values: the line from (0, 0) to (2, 10) rises 5 per unit, so 0.5 gives 2.5. A
    /// constant key 0 holds its value 1 until the next key, even at 0.9. PingPong folds 1.25 back
    /// to 0.75, which on a slope of 4 gives 3. The fourth Keyframe argument is the out tangent, so
    /// 7 + 4 is 11.
    /// </summary>
    [Theory]
    [InlineData("return AnimationCurve.Linear(0, 0, 2, 10):Evaluate(0.5)", 2.5)]
    [InlineData("local c = AnimationCurve() c:AddKey(Keyframe(0, 1)) c:AddKey(1, 3) c:SetKeyConstant(0) return c:Evaluate(0.9)", 1.0)]
    [InlineData("local c = AnimationCurve.Linear(0, 0, 1, 4) c.PostWrapMode = CurveWrap.PingPong return c:Evaluate(1.25)", 3.0)]
    [InlineData("local k = Keyframe(1, 2, 3, 4) k.Value = 7 return k.Value + k.OutTangent", 11.0)]
    [InlineData("return AnimationCurve(Keyframe(0, 0), Keyframe(1, 1)).Length", 2)]
    public void Scripts_build_and_evaluate_curves(string script, object expected)
    {
        var result = Run("local AnimationCurve, Keyframe, CurveWrap = Shoal.Engine.AnimationCurve, Shoal.Engine.Keyframe, Shoal.Engine.CurveWrap " + script);
        // Results and expectations may be boxed as int or double, as with Length and 2, so both
        // are converted before comparing.
        Assert.Equal(Convert.ToDouble(expected), Convert.ToDouble(result));
    }

    /// <summary>
    /// The first Advance takes the idle state to swim because speed 1 is greater than 0.5. The
    /// second moves the clip to 0.5, where the curve from 0 to 10 gives x = 5.0; the 0.1 spent on
    /// the transition is not added. SetBool on a Float parameter must raise an error that pcall
    /// catches. The transition from nil applies in the swim state as well, so the trigger leads to
    /// die.
    /// </summary>
    [Fact]
    public void A_script_builds_a_controller_and_drives_an_animator_with_parameters_and_a_trigger()
    {
        var fish = new SceneObject("Fish");
        var state = Run("""
            local E = Shoal.Engine
            local fish = ...
            local swim = E.AnimationClip('swim')
            swim.WrapMode = E.CurveWrap.Loop
            swim:SetCurve('', 'position.x', E.AnimationCurve.Linear(0, 0, 1, 10))
            local controller = E.AnimatorController('fish')
            controller:AddParameter('speed', E.AnimatorParameterType.Float)
            controller:AddParameter('hit', E.AnimatorParameterType.Trigger)
            controller:AddState('idle', nil)
            controller:AddState('swim', swim)
            controller:AddState('die', nil)
            controller:AddTransition('idle', 'swim'):AddCondition(E.AnimatorConditionMode.Greater, 'speed', 0.5)
            controller:AddTransition(nil, 'die'):AddCondition(E.AnimatorConditionMode.If, 'hit', 0)
            local animator = fish:AddComponent(E.Animator)
            animator.Controller = controller
            animator:SetFloat('speed', 1)
            animator:Advance(0.1)
            animator:Advance(0.5)
            local x = fish.Transform.LocalPosition.X
            local ok, err = pcall(animator.SetBool, animator, 'speed', true)
            animator:SetTrigger('hit')
            animator:Advance(0.1)
            return animator.CurrentStateName .. ' ' .. string.format('%.1f', x) .. ' ' .. tostring(ok) .. ' ' .. tostring(err:find('is a Float, not a Bool', 1, true) ~= nil)
            """, fish);
        Assert.Equal("die 5.0 false true", state);
    }

    /// <summary>
    /// The UILineRenderer part has no assertion of its own: it shows that a Lua table of Vector2
    /// values can be assigned to Points without an error.
    /// </summary>
    [Fact]
    public void A_script_draws_an_aim_line_with_its_own_colour_over_a_shared_material()
    {
        var line = (LineRenderer)Run("""
            local E = Shoal.Engine
            local V3 = System.Numerics.Vector3
            local go = E.SceneObject('aim')
            local line = go:AddComponent(E.LineRenderer)
            line.PositionCount = 2
            line:SetPosition(0, V3(0, 0, 0))
            line:SetPosition(1, V3(3, 4, 0))
            line.StartWidth = 0.2
            line.EndWidth = 0.05
            line.StartColor = E.Color(1, 1, 1, 1)
            line.EndColor = E.Color(1, 1, 1, 0)
            local block = E.MaterialPropertyBlock()
            block:SetColor('_Color', E.Color(1, 0, 0, 1))
            line:SetPropertyBlock(block)
            local ui = E.SceneObject('laser', true):AddComponent(E.UI.UILineRenderer)
            ui.Points = { System.Numerics.Vector2(0, 0), System.Numerics.Vector2(10, 0) }
            return line
            """)!;
        Assert.Equal(new Vector3(3, 4, 0), line.GetPosition(1));
        Assert.True(line.HasPropertyBlock);
        // GetPropertyBlock fills a block supplied by the caller, so the colour is read through a
        // second block and not through the one the script made.
        var read = new MaterialPropertyBlock();
        line.GetPropertyBlock(read);
        Assert.Equal(new Color(1, 0, 0, 1), read.GetColor("_Color"));
        // The script's 0.05 is a Lua double, and the property must hold the nearest float.
        Assert.Equal(0.05f, line.EndWidth);
    }

    /// <summary>
    /// The rig has one triangle whose three vertices are bound to the root bone with weight 1. The
    /// script picks the mesh by name and links the skeleton, after which SharedMesh must hold those
    /// three vertices.
    /// </summary>
    [Fact]
    public void A_script_puts_a_skinned_mesh_on_a_world_skeleton()
    {
        const string json = """
            { "skeleton": 1, "atlas": "strip.png", "bones": [ { "name": "root" } ],
              "meshes": [ { "name": "strip", "triangles": [0, 1, 2],
                "vertices": [ { "x": 0, "y": 0, "u": 0, "v": 0, "bones": { "root": 1 } }, { "x": 1, "y": 0, "u": 0, "v": 0, "bones": { "root": 1 } },
                              { "x": 0, "y": 1, "u": 0, "v": 0, "bones": { "root": 1 } } ] } ] }
            """;
        var rig = SkeletonRigReader.Read(System.Text.Encoding.UTF8.GetBytes(json), "Fish/strip.skel.json");
        // The rig is read on the host side and passed in as "...". MeshNames is a host list, so
        // its first entry has index 0 in Lua too.
        var mesh = (SkinnedMeshRenderer)Run("""
            local S = Shoal.Engine.Skeletons
            local rig = ...
            local go = Shoal.Engine.SceneObject('fish')
            local skeleton = go:AddComponent(S.WorldSkeleton)
            skeleton.Rig = rig
            local mesh = go:AddComponent(S.SkinnedMeshRenderer)
            mesh.MeshName = rig.MeshNames[0]
            mesh.Skeleton = skeleton
            return mesh
            """, rig)!;
        Assert.Equal(3, mesh.SharedMesh!.VertexCount);
        Assert.NotNull(mesh.Skeleton);
    }
}
