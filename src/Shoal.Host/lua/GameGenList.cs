using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using PBPROTO;
using Shoal.Engine;
using Shoal.Engine.Skeletons;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;
using Shoal.Engine.Web;

namespace Game;

/// <summary>
/// The scripting surface of the host: which types scripts may call, which callback signatures a
/// Lua function may become, and which members stay hidden. The binding layer
/// (<c>Game.Scripting.LuaEnv</c>) builds every environment's bindings from these lists and from
/// nothing else. Types are named with <c>typeof</c>; a kind scripts rely on whose type does not
/// exist yet is in <see cref="NotBuiltYet"/> with what will build it.
/// </summary>
/// <remarks>
/// The list is closed over what its members take and return: every parameter, result, field and
/// callback argument of a listed member is a Lua value (numbers, booleans, strings, enums, nil,
/// tables, functions), one of <see cref="Conversions"/>, a container or delegate of such values,
/// or a listed type. A member that would hand scripts anything else is listed here too or
/// hidden with <see cref="BlackList"/>; the host's tests walk the list and name any gap.
/// </remarks>
public static class GameGenList
{
    /// <summary>Namespace of the host's extra UI components (frame animations, outlines, centring scroll view...).</summary>
    public const string UiExtensionNamespace = "Game.UI.Extensions";

    /// <summary>Namespace of the engine's tween library.</summary>
    public const string TweenNamespace = "Shoal.Engine.Tweening";

    /// <summary>The namespaces whose every type is exposed (see <see cref="LuaCallHostByProperty"/>).</summary>
    public static readonly IReadOnlyList<string> ExposedNamespaces =
    [
        "HotPatch",
        "Launch.Lua",
        "BasicLib",
        UiExtensionNamespace,
        TweenNamespace,
    ];

    /// <summary>
    /// The types whose members scripts call directly: first the platform's types by kind, in the
    /// order scripts have always relied on, then the host's script-facing types, then the types
    /// that listed members take and hand back.
    /// </summary>
    public static readonly IReadOnlyList<Type> LuaCallHost =
    [
        // The platform, by kind. A kind without a type of its own is in NotBuiltYet.
        typeof(EngineObject),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Ray),
        typeof(Bounds),
        typeof(Ray2D),
        typeof(Shoal.Engine.Time),
        typeof(Texture2D),
        typeof(Sprite),
        typeof(SceneObject),
        typeof(Component),
        typeof(ScriptComponent),
        typeof(Transform),
        typeof(RectTransform),
        typeof(BuiltinResources),
        typeof(TextAsset),
        typeof(Keyframe),
        typeof(AnimationCurve),
        typeof(AnimationClip),
        typeof(ParticleSystem),
        typeof(SkinnedMeshRenderer),
        typeof(BoxCollider),
        typeof(Collider),
        typeof(Animator),
        typeof(AnimatorController),
        typeof(Shoal.Engine.Renderer),
        typeof(Camera),
        typeof(Mathf),
        typeof(SpriteRenderer),
        typeof(Material),
        typeof(MaterialPropertyBlock),
        typeof(LineRenderer),
        typeof(Physics),
        typeof(Rigidbody),
        typeof(WebRequest),
        typeof(Shoal.Engine.Random),
        typeof(Shoal.Engine.Input),
        typeof(Key),
        typeof(PointerButton),
        typeof(List<int>),
        typeof(Action<string>),
        typeof(Log),
        typeof(Image),
        typeof(Button),
        typeof(Text),
        typeof(ScrollRect),
        typeof(UILineRenderer),     // the line renderer again, inside the UI
        typeof(WorldSkeleton),

        // The host's types scripts call directly.
        typeof(NetComponent),
        typeof(GameHelper),
        typeof(TimeHelper),
        typeof(SysDefines),
        typeof(GameController),
        typeof(MethodExtension),
        typeof(LuaWnd),
        typeof(LuaBehaviour),
        typeof(UIWnd),
        typeof(GameLayerDefine),
        typeof(LongPress),
        typeof(Game.UI.Extensions.UUICenterOnChild),
        typeof(NotchFit),
        typeof(LiveEff),

        // Host types whose own documentation makes them script-facing.
        typeof(AppSettings),        // the settings document is readable and writable by scripts
        typeof(PackagesManager),    // scripts read tables and refresh packages
        typeof(AssetBundleManager), // scripts load typed assets and unload bundles
        typeof(SceneHelper),        // the script-facing utilities
        typeof(UIManager),          // scripts open and close windows
        typeof(MessageBox),         // scripts ask questions with it
        typeof(ObjectPoolManager),  // scripts spawn and recycle pooled objects
        typeof(AudioManager),       // scripts play music and sounds
        typeof(LanguageHelper),     // the scripts' face of the language selection
        typeof(I18n),               // scripts translate texts
        typeof(LocalizedAmount),    // what LanguageHelper.Amount hands to localized texts

        // What listed members take and hand back, so that scripts can look into it.
        typeof(DateTime),           // TimeHelper's day, week and month starts
        typeof(TimeSpan),
        typeof(DayOfWeek),
        typeof(PlatformType),       // the codes GameHelper.GetPlatform answers with (an int)
        typeof(Rect),
        typeof(Color32),
        typeof(RaycastHit),
        typeof(Collider2D),         // what the Lua behaviours' physics contacts hand the scripts
        typeof(Collision2D),
        typeof(BoxCollider2D),
        typeof(CircleCollider2D),
        typeof(PolygonCollider2D),
        typeof(Rigidbody2D),
        typeof(Routine),
        typeof(Scene),
        typeof(Shader),
        typeof(Font),
        typeof(ObjectTemplate),
        typeof(AudioClip),
        typeof(AudioSource),
        typeof(ReceiveHandler),     // a web request's body: read it as the memory handler below
        typeof(MemoryReceiveHandler),
        typeof(FileReceiveHandler),
        typeof(Canvas),
        typeof(CanvasGroup),
        typeof(Graphic),
        typeof(RawImage),
        typeof(InputField),
        typeof(Slider),
        typeof(Scrollbar),
        typeof(Toggle),
        typeof(ToggleGroup),
        typeof(ColorBlock),
        typeof(SpriteState),
        typeof(UIEvent),
        typeof(UIEvent<bool>),
        typeof(UIEvent<float>),
        typeof(UIEvent<string>),
        typeof(UIEvent<Vector2>),
        typeof(EventSystem),
        typeof(RaycastResult),
        typeof(BaseEventData),
        typeof(PointerEventData),
        typeof(AxisEventData),
        typeof(MonoEvent),
        typeof(MonoCustumVar),
        typeof(InjectionObject),
        typeof(InjectionString),
        typeof(ButtonInvoker),
        typeof(EventTriggerListener),
        typeof(TouchHandle),
        typeof(GameAwaiter),
        typeof(GameAwaiter<bool>),
        typeof(Pool),
        typeof(Tween),
        typeof(Tweener<float>),
        typeof(Tweener<long>),
        typeof(Tweener<Vector2>),
        typeof(Tweener<Vector3>),
        typeof(Tweener<Vector4>),
        typeof(Tweener<Color>),
        typeof(UISkeleton),         // the skeleton runtime: the UI graphic, the data and its parts, the player and the pose
        typeof(SkeletonRig),
        typeof(RigBone),
        typeof(RigSlot),
        typeof(RigAttachment),
        typeof(RigAnimation),
        typeof(RigTimeline),
        typeof(RigKey),
        typeof(RigCurve),
        typeof(RigProperty),
        typeof(SkeletonPlayer),
        typeof(SkeletonPose),
        typeof(RigMesh),
        typeof(CurveWrap),          // keyed animation: wrap modes, the controller's parts
        typeof(AnimatorParameter),
        typeof(AnimatorParameterType),
        typeof(AnimatorState),
        typeof(AnimatorStateTransition),
        typeof(AnimatorCondition),
        typeof(AnimatorConditionMode),
        typeof(ITweenMath<float>),
        typeof(ITweenMath<long>),
        typeof(ITweenMath<Vector2>),
        typeof(ITweenMath<Vector3>),
        typeof(ITweenMath<Vector4>),
        typeof(ITweenMath<Color>),

        // The UI extension components and what they take and hand back.
        typeof(ParticleSystemRenderer),
        typeof(UIParticleRenderer),
        typeof(ParticleBurst),
        typeof(Particle),
        typeof(UIMesh),
        typeof(Game.UI.Extensions.FrameAnimation),
        typeof(Game.UI.Extensions.ParabolaPath),
        typeof(Game.UI.Extensions.SpinWheel),
        typeof(Game.UI.Extensions.PooledScrollList),
        typeof(Game.UI.Extensions.HoleImage),
        typeof(Game.UI.Extensions.DragSource),
        typeof(Game.UI.Extensions.DropTarget),
        typeof(Game.UI.Extensions.CannonAnimation),
    ];

    /// <summary>
    /// Kinds scripts rely on that have no type yet, by the type name they will have, with what will
    /// build them. A name here that comes to exist must move to <see cref="LuaCallHost"/>. Every
    /// kind is built now.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> NotBuiltYet = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>
    /// Types that reach scripts converted into plain Lua values rather than as objects to look
    /// into, with how. Numbers, booleans, strings, enums (integers), nil, and Lua tables and
    /// functions need no entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<Type, string> Conversions = new Dictionary<Type, string>
    {
        [typeof(byte[])] = "a Lua string of the same bytes, both ways",
        [typeof(char)] = "its code as an integer; from scripts also a one-character string",
        [typeof(decimal)] = "a number",
        [typeof(Type)] = "a type table: obj:GetComponent(Shoal.Engine.UI.Image)",
        [typeof(IEnumerator)] = "a coroutine (or a function), run as an engine routine",
        [typeof(Task)] = "a handle to wait for with Await inside a coroutine",
        [typeof(Task<>)] = "a handle to wait for with Await inside a coroutine, which gives its result",
        [typeof(IReadOnlyList<>)] = "the list or array behind it, indexed from 0",
        [typeof(IReadOnlyCollection<>)] = "the list or set behind it",
        [typeof(IReadOnlyDictionary<,>)] = "the dictionary behind it, indexed by key",
        [typeof(ReadOnlySpan<>)] = "a property's span read as a copy: an array, indexed from 0",
    };

    /// <summary>
    /// The callback signatures a Lua function is converted into when host code (or the engine) calls
    /// back into a script, in their historical order (duplicates kept). <see cref="IEnumerator"/>
    /// stands for "a coroutine as a resumable routine" and <see cref="Scripting.LuaTable"/> for "a table
    /// as an implementation of a host interface". The UI actions are plain delegates: the engine's
    /// UI events take <see cref="Action"/>, <see cref="Action{T}"/> of float and of bool.
    /// </summary>
    public static readonly IReadOnlyList<Type> HostCallLua =
    [
        typeof(Action),
        typeof(Func<double, double, double>),
        typeof(Action<string>),
        typeof(Action<double>),
        typeof(Action<object>),
        typeof(Action<List<object>>),
        typeof(Action),
        typeof(Action<float>),
        typeof(Action<bool>),
        typeof(IEnumerator),
        typeof(Scripting.LuaTable),
        typeof(Action<Scripting.LuaTable>),
        typeof(Action<float>),
        typeof(Action<long>),
        typeof(Action<int>),
        typeof(Action<float, float>),
        typeof(Action<object, object>),
        typeof(Action<SceneObject>),
        typeof(Action<PointerEventData>),
        typeof(Action<List<object>>),
        typeof(Func<float>),
        typeof(Action<Scripting.LuaTable, object, bool, int>),
        typeof(Action<Scripting.LuaTable, int, bool>),
    ];

    /// <summary>
    /// Members kept away from scripts, each as the declaring type's full name, the member name and,
    /// for one overload, its parameter types' full names. First the platform members that mean
    /// nothing on the target (kept hidden should the engine ever grow them); then host plumbing no
    /// script may change; then overloads of listed types that take what scripts cannot make.
    /// </summary>
    public static readonly IReadOnlyList<IReadOnlyList<string>> BlackList =
    [
        ["Shoal.Engine.WebRequest", "movie"],
        ["Shoal.Engine.WebRequest", "GetMovieTexture"],
        ["Shoal.Engine.Texture2D", "alphaIsTransparency"],
        ["Shoal.Engine.Security", "GetChainOfTrustValue"],
        ["Shoal.Engine.UI.CanvasRenderer", "onRequestRebuild"],
        ["Shoal.Engine.Light", "areaSize"],
        ["Shoal.Engine.AnimatorOverrideController", "PerformOverrideClipListCleanup"],
        ["Shoal.Engine.Application", "ExternalEval"],
        ["Shoal.Engine.SceneObject", "networkView"],
        ["Shoal.Engine.Component", "networkView"],
        ["System.IO.FileInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
        ["Shoal.Engine.ScriptComponent", "runInEditMode"],
        ["Shoal.Engine.Input", "IsJoystickPreconfigured"],
        ["Shoal.Engine.UI.Text", "OnRebuildRequested"],
        // The canvas scaler is not a kind scripts use; the screen adapters set it up.
        ["Game.GameController", "MainCanvasScaler"],

        // Host plumbing on listed types: where built-in resources are read from, where the log
        // writes, which loaders and environment the host runs on are the host's choice, never a
        // script's (a script could point them anywhere).
        ["Shoal.Engine.BuiltinResources", "Root"],
        ["Shoal.Engine.BuiltinResources", "Resolver"],
        ["Shoal.Engine.Log", "Output"],
        ["Shoal.Engine.Log", "add_OnLogMessage"], // the log's listeners are the host's tools
        ["Shoal.Engine.Log", "remove_OnLogMessage"],
        ["Shoal.Engine.Log", "add_ExceptionLogged"],
        ["Shoal.Engine.Log", "remove_ExceptionLogged"],
        ["Game.AssetBundleManager", "add_BundleOpening"], // diagnostics of the host's own, process-wide
        ["Game.AssetBundleManager", "remove_BundleOpening"],
        ["Game.AssetBundleManager", "add_BundleOpened"],
        ["Game.AssetBundleManager", "remove_BundleOpened"],
        ["Shoal.Engine.Input", "Device"],
        ["Game.UIManager", "WindowTemplates"],
        ["Game.UIManager", "LuaBehaviours"],
        ["Game.AudioManager", "AssetAudio"],
        ["HotPatch.LuaManager", "luaEnv"],
        ["HotPatch.ScriptSources", "Folder"],
        ["HotPatch.ScriptSources", "GeneratedFolder"],
        ["Shoal.Engine.Tweening.TweenDriver", "Random"],
        ["Shoal.Engine.UI.EventSystem", "Device"],
        ["Shoal.Engine.UI.EventSystem", ".ctor"],

        ["Shoal.Engine.ObjectTemplate", "Assets"],
        ["Shoal.Engine.ObjectTemplate", "Parse"],
        ["Game.AppSettings", "JsonObject"], // read through its key-path getters
        ["BasicLib.TypeRegistry", ".ctor"], // registries are the host's to make
        ["Shoal.Engine.Skeletons.SkeletonRig", ".ctor"], // rigs come from skeleton files
        ["Shoal.Engine.Skeletons.SkeletonPose", "WorldOf"], // scripts read BonePosition

        // The drawing and layout machinery behind graphics and fonts: the renderer's, not a script's.
        ["Shoal.Engine.UI.Graphic", "GetMesh"],
        ["Shoal.Engine.UI.Text", "Layout"],
        ["Shoal.Engine.Font", "Metrics"],
        ["Shoal.Engine.Font", ".ctor"],
        ["Shoal.Engine.Transform", "LocalToWorldMatrix"], // scripts use TransformPoint and its kin
        ["Shoal.Engine.Transform", "WorldToLocalMatrix"],
        ["Shoal.Engine.Camera", "WorldToCameraMatrix"], // and WorldToScreenPoint
        ["Shoal.Engine.Camera", "WorldToScreenMatrix"],
        ["Shoal.Engine.UI.Canvas", "WorldToScreenMatrix"],

        // Members that take or hand out what scripts cannot make or look into.
        ["Shoal.Engine.Log", "Exception"],
        ["Game.GameAwaiter", "SetException"],
        ["Game.GameAwaiter`1", "SetException"],
        ["Shoal.Engine.Tweening.ShakeTweener", ".ctor"], // shakes are made with Tweens.Shake...
        ["Shoal.Engine.UI.ToggleGroup", "ActiveToggles"], // a lazy sequence: scripts walk Toggles and read IsOn
        ["System.Collections.Generic.List`1", ".ctor", "System.Collections.Generic.IEnumerable`1"],
        ["System.Collections.Generic.List`1", "AddRange"],
        ["System.Collections.Generic.List`1", "InsertRange"],
        ["System.Collections.Generic.List`1", "GetEnumerator"],
        ["System.Collections.Generic.List`1", "AsReadOnly"],
        ["System.Collections.Generic.List`1", "Sort", "System.Collections.Generic.IComparer`1"],
        ["System.Collections.Generic.List`1", "Sort", "System.Int32", "System.Int32", "System.Collections.Generic.IComparer`1"],
        ["System.Collections.Generic.List`1", "BinarySearch", "System.Int32", "System.Collections.Generic.IComparer`1"],
        ["System.Collections.Generic.List`1", "BinarySearch", "System.Int32", "System.Int32", "System.Int32", "System.Collections.Generic.IComparer`1"],
        ["System.DateTime", "Deconstruct"],
        ["System.Numerics.Vector2", "SinCos"],
        ["System.Numerics.Vector3", "SinCos"],
        ["System.Numerics.Vector4", "SinCos"],

        .. OverloadsTaking(
            [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(DateTime), typeof(TimeSpan)],
            [typeof(IFormatProvider), typeof(Calendar), typeof(DateOnly), typeof(TimeOnly), typeof(Matrix3x2), typeof(Matrix4x4)]),
    ];

    /// <summary>
    /// Every public type of every loaded assembly whose namespace is exactly one of
    /// <see cref="ExposedNamespaces"/>, in assembly load order and type order. Computed on each read,
    /// so types of assemblies loaded later appear too; a type without a namespace never matches.
    /// </summary>
    public static List<Type> LuaCallHostByProperty
    {
        get
        {
            var namespaces = new HashSet<string>(ExposedNamespaces, StringComparer.Ordinal);
            var result = new List<Type>();
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic)
                {
                    continue;
                }

                foreach (var type in ExportedTypes(assembly))
                {
                    if (type.Namespace is { } ns && namespaces.Contains(ns) && !type.IsGenericTypeDefinition)
                    {
                        result.Add(type);
                    }
                }
            }

            return result;
        }
    }

    // The overloads of listed system types that take a culture's format provider or calendar, a
    // date-only or time-only value or a matrix: scripts have no way to make those, and each has an
    // overload without them (the invariant text, the vector and quaternion forms).
    private static IEnumerable<List<string>> OverloadsTaking(Type[] types, Type[] parameterTypes)
    {
        foreach (var type in types)
        {
            var members = type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
                .Cast<MethodBase>().Concat(type.GetConstructors());
            foreach (var member in members)
            {
                var parameters = member.GetParameters().Select(p => p.ParameterType).ToArray();
                if (parameters.Any(p => parameterTypes.Contains(p.IsByRef ? p.GetElementType() : p)))
                {
                    yield return [type.FullName!, member.Name, .. parameters.Select(p => p.FullName!)];
                }
            }
        }
    }

    private static Type[] ExportedTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (NotSupportedException)
        {
            return [];
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.Where(t => t is not null && t.IsPublic).Cast<Type>()];
        }
    }
}
