using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Shoal.Host.Net;
using Shoal.Engine;
using Shoal.Engine.Skeletons;
using Shoal.Engine.Tweening;
using Shoal.Engine.UI;
using Shoal.Engine.Web;

namespace Shoal.Host.Lua;

/// <summary>
/// The scripting surface of the host: which types scripts may call, which callback signatures a
/// Lua function may become, and which members stay hidden. The binding layer
/// (<c>Shoal.Host.Lua.Binding.LuaEnv</c>) builds every environment's bindings from these lists and from
/// nothing else. Types are listed with their script name and <c>typeof</c>; a kind scripts rely on whose type does not
/// exist yet is in <see cref="NotBuiltYet"/> with what will build it.
/// </summary>
/// <remarks>
/// The list is closed over what its members take and return: every parameter, result, field and
/// callback argument of a listed member is a Lua value (numbers, booleans, strings, enums, nil,
/// tables, functions), one of <see cref="Conversions"/>, a container or delegate of such values,
/// or a listed type. A member that would hand scripts anything else is listed here too or
/// hidden with <see cref="BlackList"/>; the host's tests walk the list and name any gap.
/// </remarks>
[ProcessLifetime("the binding list, fixed for the process")]
public static partial class GameGenList
{
    /// <summary>The namespace scripts find the host's extra UI components under (frame animations, centring scroll view...), whatever their C# namespace.</summary>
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
    public static readonly ScriptTypeList LuaCallHost = new()
    {
        // The platform, by kind. A kind without a type of its own is in NotBuiltYet.
        { "Shoal.Engine.EngineObject", typeof(EngineObject) },
        { "System.Numerics.Vector2", typeof(Vector2) },
        { "System.Numerics.Vector3", typeof(Vector3) },
        { "System.Numerics.Vector4", typeof(Vector4) },
        { "System.Numerics.Quaternion", typeof(Quaternion) },
        { "Shoal.Engine.Color", typeof(Color) },
        { "Shoal.Engine.Ray", typeof(Ray) },
        { "Shoal.Engine.Bounds", typeof(Bounds) },
        { "Shoal.Engine.Ray2D", typeof(Ray2D) },
        { "Shoal.Engine.Time", typeof(Shoal.Engine.Time) },
        { "Shoal.Engine.Texture2D", typeof(Texture2D) },
        { "Shoal.Engine.Sprite", typeof(Sprite) },
        { "Shoal.Engine.SceneObject", typeof(SceneObject) },
        { "Shoal.Engine.Component", typeof(Component) },
        { "Shoal.Engine.ScriptComponent", typeof(ScriptComponent) },
        { "Shoal.Engine.Transform", typeof(Transform) },
        { "Shoal.Engine.RectTransform", typeof(RectTransform) },
        { "Shoal.Engine.BuiltinResources", typeof(BuiltinResources) },
        { "Shoal.Engine.TextAsset", typeof(TextAsset) },
        { "Shoal.Engine.Keyframe", typeof(Keyframe) },
        { "Shoal.Engine.AnimationCurve", typeof(AnimationCurve) },
        { "Shoal.Engine.AnimationClip", typeof(AnimationClip) },
        { "Shoal.Engine.ParticleSystem", typeof(ParticleSystem) },
        { "Shoal.Engine.Skeletons.SkinnedMeshRenderer", typeof(SkinnedMeshRenderer) },
        { "Shoal.Engine.BoxCollider", typeof(BoxCollider) },
        { "Shoal.Engine.Collider", typeof(Collider) },
        { "Shoal.Engine.Animator", typeof(Animator) },
        { "Shoal.Engine.AnimatorController", typeof(AnimatorController) },
        { "Shoal.Engine.Renderer", typeof(Shoal.Engine.Renderer) },
        { "Shoal.Engine.Camera", typeof(Camera) },
        { "Shoal.Engine.Mathf", typeof(Mathf) },
        { "Shoal.Engine.SpriteRenderer", typeof(SpriteRenderer) },
        { "Shoal.Engine.Material", typeof(Material) },
        { "Shoal.Engine.MaterialPropertyBlock", typeof(MaterialPropertyBlock) },
        { "Shoal.Engine.LineRenderer", typeof(LineRenderer) },
        { "Shoal.Engine.Physics", typeof(Physics) },
        { "Shoal.Engine.Rigidbody", typeof(Rigidbody) },
        { "Shoal.Engine.Web.WebRequest", typeof(WebRequest) },
        { "Shoal.Engine.Random", typeof(Shoal.Engine.Random) },
        { "Shoal.Engine.Input", typeof(Shoal.Engine.Input) },
        { "Shoal.Engine.Key", typeof(Key) },
        { "Shoal.Engine.PointerButton", typeof(PointerButton) },
        { "System.Collections.Generic.List_Int32", typeof(List<int>) },
        { "System.Action_String", typeof(Action<string>) },
        { "Shoal.Engine.Log", typeof(Log) },
        { "Shoal.Engine.UI.Image", typeof(Image) },
        { "Shoal.Engine.UI.Button", typeof(Button) },
        { "Shoal.Engine.UI.Text", typeof(Text) },
        { "Shoal.Engine.UI.ScrollRect", typeof(ScrollRect) },
        { "Shoal.Engine.UI.UILineRenderer", typeof(UILineRenderer) },     // the line renderer again, inside the UI
        { "Shoal.Engine.Skeletons.WorldSkeleton", typeof(WorldSkeleton) },

        // The host's types scripts call directly.
        { "PBPROTO.NetComponent", typeof(NetComponent) },
        { "Game.GameHelper", typeof(GameHelper) },
        { "PBPROTO.TimeHelper", typeof(TimeHelper) },
        { "Game.SysDefines", typeof(SysDefines) },
        { "Game.GameController", typeof(GameController) },
        { "Game.MethodExtension", typeof(MethodExtension) },
        { "Game.LuaWnd", typeof(LuaWnd) },
        { "Game.LuaBehaviour", typeof(LuaBehaviour) },
        { "Game.UIWnd", typeof(UIWnd) },
        { "Game.GameLayerDefine", typeof(GameLayerDefine) },
        { "Game.LongPress", typeof(LongPress) },
        { "Game.UI.Extensions.UUICenterOnChild", typeof(UUICenterOnChild) },
        { "Game.NotchFit", typeof(NotchFit) },
        { "Game.LiveEff", typeof(LiveEff) },

        // Host types whose own documentation makes them script-facing.
        { "Game.AppSettings", typeof(AppSettings) },        // the settings document is readable and writable by scripts
        { "Game.PackagesManager", typeof(PackagesManager) },    // scripts read tables and refresh packages
        { "Game.AssetBundleManager", typeof(AssetBundleManager) }, // scripts load typed assets and unload bundles
        { "Game.SceneHelper", typeof(SceneHelper) },        // the script-facing utilities
        { "Game.UIManager", typeof(UIManager) },          // scripts open and close windows
        { "Game.MessageBox", typeof(MessageBox) },         // scripts ask questions with it
        { "Game.ObjectPoolManager", typeof(ObjectPoolManager) },  // scripts spawn and recycle pooled objects
        { "Game.AudioManager", typeof(AudioManager) },       // scripts play music and sounds
        { "Game.LanguageHelper", typeof(LanguageHelper) },     // the scripts' face of the language selection
        { "Game.I18n", typeof(Localizer) },               // scripts translate texts
        { "Game.LocalizedAmount", typeof(LocalizedAmount) },    // what LanguageHelper.Amount hands to localized texts

        // What listed members take and hand back, so that scripts can look into it.
        { "System.DateTime", typeof(DateTime) },           // TimeHelper's day, week and month starts
        { "System.TimeSpan", typeof(TimeSpan) },
        { "System.DayOfWeek", typeof(DayOfWeek) },
        { "Game.PlatformType", typeof(PlatformType) },       // the codes GameHelper.GetPlatform answers with (an int)
        { "Shoal.Engine.Rect", typeof(Rect) },
        { "Shoal.Engine.Color32", typeof(Color32) },
        { "Shoal.Engine.RaycastHit", typeof(RaycastHit) },
        { "Shoal.Engine.Collider2D", typeof(Collider2D) },         // what the Lua behaviours' physics contacts hand the scripts
        { "Shoal.Engine.Collision2D", typeof(Collision2D) },
        { "Shoal.Engine.BoxCollider2D", typeof(BoxCollider2D) },
        { "Shoal.Engine.CircleCollider2D", typeof(CircleCollider2D) },
        { "Shoal.Engine.PolygonCollider2D", typeof(PolygonCollider2D) },
        { "Shoal.Engine.Rigidbody2D", typeof(Rigidbody2D) },
        { "Shoal.Engine.Routine", typeof(Routine) },
        { "Shoal.Engine.Scene", typeof(Scene) },
        { "Shoal.Engine.Shader", typeof(Shader) },
        { "Shoal.Engine.Font", typeof(Font) },
        { "Shoal.Engine.ObjectTemplate", typeof(ObjectTemplate) },
        { "Shoal.Engine.AudioClip", typeof(AudioClip) },
        { "Shoal.Engine.AudioSource", typeof(AudioSource) },
        { "Shoal.Engine.Web.ReceiveHandler", typeof(ReceiveHandler) },     // a web request's body: read it as the memory handler below
        { "Shoal.Engine.Web.MemoryReceiveHandler", typeof(MemoryReceiveHandler) },
        { "Shoal.Engine.Web.FileReceiveHandler", typeof(FileReceiveHandler) },
        { "Shoal.Engine.UI.Canvas", typeof(Canvas) },
        { "Shoal.Engine.UI.CanvasGroup", typeof(CanvasGroup) },
        { "Shoal.Engine.UI.Graphic", typeof(Graphic) },
        { "Shoal.Engine.UI.RawImage", typeof(RawImage) },
        { "Shoal.Engine.UI.InputField", typeof(InputField) },
        { "Shoal.Engine.UI.Slider", typeof(Slider) },
        { "Shoal.Engine.UI.Scrollbar", typeof(Scrollbar) },
        { "Shoal.Engine.UI.Toggle", typeof(Toggle) },
        { "Shoal.Engine.UI.ToggleGroup", typeof(ToggleGroup) },
        { "Shoal.Engine.UI.ColorBlock", typeof(ColorBlock) },
        { "Shoal.Engine.UI.SpriteState", typeof(SpriteState) },
        { "Shoal.Engine.UI.UIEvent", typeof(UIEvent) },
        { "Shoal.Engine.UI.UIEvent_Boolean", typeof(UIEvent<bool>) },
        { "Shoal.Engine.UI.UIEvent_Single", typeof(UIEvent<float>) },
        { "Shoal.Engine.UI.UIEvent_String", typeof(UIEvent<string>) },
        { "Shoal.Engine.UI.UIEvent_Vector2", typeof(UIEvent<Vector2>) },
        { "Shoal.Engine.UI.EventSystem", typeof(EventSystem) },
        { "Shoal.Engine.UI.RaycastResult", typeof(RaycastResult) },
        { "Shoal.Engine.UI.BaseEventData", typeof(BaseEventData) },
        { "Shoal.Engine.UI.PointerEventData", typeof(PointerEventData) },
        { "Shoal.Engine.UI.AxisEventData", typeof(AxisEventData) },
        { "Game.MonoEvent", typeof(MonoEvent) },
        { "Game.MonoCustumVar", typeof(MonoCustumVar) },
        { "Game.InjectionObject", typeof(InjectionObject) },
        { "Game.InjectionString", typeof(InjectionString) },
        { "Game.ButtonInvoker", typeof(ButtonInvoker) },
        { "Game.EventTriggerListener", typeof(EventTriggerListener) },
        { "Game.TouchHandle", typeof(TouchHandle) },
        { "Game.GameAwaiter", typeof(GameAwaiter) },
        { "Game.GameAwaiter_Boolean", typeof(GameAwaiter<bool>) },
        { "Game.Pool", typeof(Pool) },
        { "Shoal.Engine.Tweening.Tween", typeof(Tween) },
        { "Shoal.Engine.Tweening.Tweener_Single", typeof(Tweener<float>) },
        { "Shoal.Engine.Tweening.Tweener_Int64", typeof(Tweener<long>) },
        { "Shoal.Engine.Tweening.Tweener_Vector2", typeof(Tweener<Vector2>) },
        { "Shoal.Engine.Tweening.Tweener_Vector3", typeof(Tweener<Vector3>) },
        { "Shoal.Engine.Tweening.Tweener_Vector4", typeof(Tweener<Vector4>) },
        { "Shoal.Engine.Tweening.Tweener_Color", typeof(Tweener<Color>) },
        { "Shoal.Engine.Skeletons.UISkeleton", typeof(UISkeleton) },         // the skeleton runtime: the UI graphic, the data and its parts, the player and the pose
        { "Shoal.Engine.Skeletons.SkeletonRig", typeof(SkeletonRig) },
        { "Shoal.Engine.Skeletons.RigBone", typeof(RigBone) },
        { "Shoal.Engine.Skeletons.RigSlot", typeof(RigSlot) },
        { "Shoal.Engine.Skeletons.RigAttachment", typeof(RigAttachment) },
        { "Shoal.Engine.Skeletons.RigAnimation", typeof(RigAnimation) },
        { "Shoal.Engine.Skeletons.RigTimeline", typeof(RigTimeline) },
        { "Shoal.Engine.Skeletons.RigKey", typeof(RigKey) },
        { "Shoal.Engine.Skeletons.RigCurve", typeof(RigCurve) },
        { "Shoal.Engine.Skeletons.RigProperty", typeof(RigProperty) },
        { "Shoal.Engine.Skeletons.SkeletonPlayer", typeof(SkeletonPlayer) },
        { "Shoal.Engine.Skeletons.SkeletonPose", typeof(SkeletonPose) },
        { "Shoal.Engine.Skeletons.RigMesh", typeof(RigMesh) },
        { "Shoal.Engine.CurveWrap", typeof(CurveWrap) },          // keyed animation: wrap modes, the controller's parts
        { "Shoal.Engine.AnimatorParameter", typeof(AnimatorParameter) },
        { "Shoal.Engine.AnimatorParameterType", typeof(AnimatorParameterType) },
        { "Shoal.Engine.AnimatorState", typeof(AnimatorState) },
        { "Shoal.Engine.AnimatorStateTransition", typeof(AnimatorStateTransition) },
        { "Shoal.Engine.AnimatorCondition", typeof(AnimatorCondition) },
        { "Shoal.Engine.AnimatorConditionMode", typeof(AnimatorConditionMode) },
        { "Shoal.Engine.Tweening.ITweenMath_Single", typeof(ITweenMath<float>) },
        { "Shoal.Engine.Tweening.ITweenMath_Int64", typeof(ITweenMath<long>) },
        { "Shoal.Engine.Tweening.ITweenMath_Vector2", typeof(ITweenMath<Vector2>) },
        { "Shoal.Engine.Tweening.ITweenMath_Vector3", typeof(ITweenMath<Vector3>) },
        { "Shoal.Engine.Tweening.ITweenMath_Vector4", typeof(ITweenMath<Vector4>) },
        { "Shoal.Engine.Tweening.ITweenMath_Color", typeof(ITweenMath<Color>) },

        // The UI extension components and what they take and hand back.
        { "Shoal.Engine.ParticleSystemRenderer", typeof(ParticleSystemRenderer) },
        { "Shoal.Engine.UI.UIParticleRenderer", typeof(UIParticleRenderer) },
        { "Shoal.Engine.ParticleBurst", typeof(ParticleBurst) },
        { "Shoal.Engine.Particle", typeof(Particle) },
        { "Shoal.Engine.UI.UIMesh", typeof(UIMesh) },
        { "Game.UI.Extensions.FrameAnimation", typeof(FrameAnimation) },
        { "Game.UI.Extensions.ParabolaPath", typeof(ParabolaPath) },
        { "Game.UI.Extensions.SpinWheel", typeof(SpinWheel) },
        { "Game.UI.Extensions.PooledScrollList", typeof(PooledScrollList) },
        { "Game.UI.Extensions.HoleImage", typeof(HoleImage) },
        { "Game.UI.Extensions.DragSource", typeof(DragSource) },
        { "Game.UI.Extensions.DropTarget", typeof(DropTarget) },
        { "Game.UI.Extensions.CannonAnimation", typeof(CannonAnimation) },
    };

    /// <summary>
    /// The script names of the host's own types that scripts see without <see cref="LuaCallHost"/>
    /// listing them: the types of the exposed namespaces (<see cref="LuaCallHostByProperty"/> finds
    /// them by these names) and the enums listed members take and hand back. Naming them here keeps
    /// their tables where scripts look for them whatever namespace the C# type is in; a host type
    /// scripts see that is named nowhere fails the host's tests.
    /// </summary>
    public static readonly ScriptTypeList ScriptNames = new()
    {
        { "HotPatch.LuaBridge", typeof(Shoal.Host.Lua.ILuaBridge) },
        { "HotPatch.LuaManager", typeof(Shoal.Host.Lua.LuaManager) },
        { "HotPatch.ScriptSources", typeof(Shoal.Host.Lua.ScriptSources) },
        { "HotPatch.StringFileStream", typeof(Shoal.Host.Lua.StringFileStream) },
        { "BasicLib.BasicDefine", typeof(BasicDefine) },
        { "BasicLib.AllocHelper", typeof(Shoal.Host.Lua.AllocHelper) },
        { "BasicLib.TypeRegistry", typeof(Shoal.Host.Lua.TypeRegistry) },
        { "Game.UI.Extensions.FrameAnimationMode", typeof(FrameAnimationMode) },
        { "Game.UI.Extensions.HoleShape", typeof(HoleShape) },
        { "Game.ChannelType", typeof(ChannelType) },
        { "Game.ButtonLockType", typeof(ButtonLockType) },
        { "Game.UILayerLevel", typeof(UILayerLevel) },
        { "Game.MessageBoxType", typeof(MessageBoxType) },
        { "Game.EnumTouchEventType", typeof(EnumTouchEventType) },
        { "Game.Scripting.LuaTable", typeof(Binding.LuaTable) }, // no table of its own: callbacks are named by it (System.Action_LuaTable)
    };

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
    /// stands for "a coroutine as a resumable routine" and <see cref="Binding.LuaTable"/> for "a table
    /// as an implementation of a host interface". The UI actions are plain delegates: the engine's
    /// UI events take <see cref="Action"/>, <see cref="Action{T}"/> of float and of bool.
    /// </summary>
    public static readonly List<Type> HostCallLua =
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
        typeof(Binding.LuaTable),
        typeof(Action<Binding.LuaTable>),
        typeof(Action<float>),
        typeof(Action<long>),
        typeof(Action<int>),
        typeof(Action<float, float>),
        typeof(Action<object, object>),
        typeof(Action<SceneObject>),
        typeof(Action<PointerEventData>),
        typeof(Action<List<object>>),
        typeof(Func<float>),
        typeof(Action<Binding.LuaTable, object, bool, int>),
        typeof(Action<Binding.LuaTable, int, bool>),
    ];

    /// <summary>
    /// Members kept away from scripts, each as the declaring type's full name (its C# name, or the
    /// script name this list gives it, which stays when the C# type moves), the member name and,
    /// for one overload, its parameter types' full names. First the platform members that mean
    /// nothing on the target (kept hidden should the engine ever grow them); then host plumbing no
    /// script may change; then overloads of listed types that take what scripts cannot make.
    /// </summary>
    public static readonly List<List<string>> BlackList =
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
        // Where a request completes is the chunked downloader's choice: on a transfer thread a
        // script's callback would run off the main thread.
        ["Shoal.Engine.Web.WebRequest", "CompletesOnTransferThread"],
        ["Shoal.Engine.Web.WebRequest", "TransferEnded"], // a task: the host's downloaders wait on it
        ["Game.UIManager", "WindowTemplates"],
        ["Game.UIManager", "LuaBehaviours"],
        ["Game.AudioManager", "AssetAudio"],
        ["HotPatch.LuaManager", "Env"],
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
        ["Shoal.Host.Async.GameAwaiter`1", "SetException"],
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
    /// Members scripts know by another name than their C# one, each as the type (its script name,
    /// or its C# full name), the member's script name and its C# name; an event is renamed by its
    /// name (scripts then call <c>add_</c> and <c>remove_</c> with the new one). Every other member
    /// keeps its C# name, so renaming a C# member that scripts see needs an entry here.
    /// </summary>
    public static readonly List<List<string>> MemberNames = [];

    /// <summary>
    /// Every public type of every loaded assembly whose namespace is exactly one of
    /// <see cref="ExposedNamespaces"/>, in assembly load order and type order. Computed on each read,
    /// so types of assemblies loaded later appear too; a type without a namespace never matches.
    /// The namespace is the one scripts see (<see cref="ScriptNamespaceOf"/>): a host type named in
    /// <see cref="ScriptNames"/> is found under its script name wherever its C# namespace is.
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
                    if (ScriptNamespaceOf(type) is { } ns && namespaces.Contains(ns) && !type.IsGenericTypeDefinition)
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
