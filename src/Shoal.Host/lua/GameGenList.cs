using System.Collections;
using System.Numerics;
using System.Reflection;
using Shoal.Engine;

namespace Game;

/// <summary>
/// The scripting surface of the host: which types scripts may call, which callback signatures a
/// Lua function may become, and which members stay hidden. The binding layer
/// (<c>Game.Scripting.LuaEnv</c>) builds every environment's bindings from these lists and from
/// nothing else. Entries name types by name and are resolved when the class is first used, so a
/// type that joins the code base later binds as soon as it exists.
/// </summary>
[ProcessLifetime("the binding list, fixed for the process")]
public static class GameGenList
{
    /// <summary>The namespaces whose every type is exposed (see <see cref="LuaCallHostByProperty"/>).</summary>
    public static readonly IReadOnlyList<string> ExposedNamespaces =
    [
        "HotPatch",
        "Launch.Lua",
        "BasicLib",
        UiExtensionNamespace,
        TweenNamespace,
    ];

    /// <summary>Namespace of the host's extra UI components (frame animations, outlines, centring scroll view...).</summary>
    public const string UiExtensionNamespace = "Game.UI.Extensions";

    /// <summary>Namespace of the engine's tween library.</summary>
    public const string TweenNamespace = "Shoal.Engine.Tweening";

    // Platform types, by kind, in the order scripts have always relied on. Each entry is the simple
    // type name (candidates separated by '|') looked up among the engine's public types; a kind the
    // engine does not have yet binds as soon as a type of that name appears.
    // Left out, because the engine has no counterpart:
    //   System.Object as a type of its own: every value is an object, and its members are reflection;
    //   key frame, animation curve, animation clip, animator, animator controller: no keyframe animation;
    //   particle system, skinned mesh renderer, line renderer, material property block: no such renderers;
    //   the skeletal animation runtime's world skeleton animation: no skeletal animation runtime.
    private static readonly string[] EngineTypeNames =
    [
        "EngineObject",
        "Color",
        "Ray",
        "Bounds",
        "Ray2D",
        "Time",
        "Texture|Texture2D",
        "Sprite",
        "SceneObject",
        "Component",
        "Behaviour|ScriptComponent",
        "Transform",
        "RectTransform",
        "BuiltinResources",
        "TextAsset",
        "ScriptComponent",
        "BoxCollider",
        "Collider",
        "Renderer",
        "Camera",
        "Mathf",
        "SpriteRenderer",
        "Material",
        "Physics",
        "Rigidbody",
        "WebRequest",
        "Random",
        "Input",
        "Log",
        "Image",
        "Button",
        "Text",
        "ScrollRect",
    ];

    // Host types scripts call directly. The first group is the binding list proper; the second
    // are types whose own documentation makes them script-facing.
    private static readonly string[] HostTypeNames =
    [
        "NetComponent",
        "GameHelper",
        "TimeHelper",
        "SysDefines",
        "BasicDefine",
        "MethodExtension",
        "LuaWnd",
        "LuaBehaviour",
        "UIWnd",
        "GameLayerDefine",
        "GameController",
        "LongPress",
        "UUICenterOnChild",
        "NotchFit",
        "LiveEff",

        "AppSettings",        // the settings document is readable and writable by scripts
        "PackagesManager",    // scripts read tables and refresh packages
        "AssetBundleManager", // scripts load typed assets and unload bundles
        "SceneHelper",        // the script-facing utilities
        "UIManager",          // scripts open and close windows
        "MessageBox",         // scripts ask questions with it
        "ObjectPoolManager",  // scripts spawn and recycle pooled objects
        "AudioManager",       // scripts play music and sounds
        "LanguageHelper",     // the scripts' face of the language selection
        "I18n",               // scripts translate texts
    ];

    private static readonly Lazy<List<Type>> Resolved = new(ResolveLuaCallHost);

    /// <summary>
    /// The types whose members scripts call directly: the engine's platform types, the BCL value types
    /// and callbacks scripts build, and the host's script-facing types; only those that exist.
    /// </summary>
    public static List<Type> LuaCallHost => Resolved.Value;

    private static readonly Lazy<List<Type>> ResolvedCallbacks = new(ResolveHostCallLua);

    /// <summary>
    /// The callback signatures a Lua function is converted into when host code (or the engine) calls
    /// back into a script, in their historical order (duplicates kept). <see cref="IEnumerator"/>
    /// stands for "a coroutine as a resumable routine" and <see cref="NLua.LuaTable"/> for "a table
    /// as an implementation of a host interface". The UI actions are the engine's UI callback types
    /// when it has its own, else the plain delegates of the same shape.
    /// </summary>
    public static List<Type> HostCallLua => ResolvedCallbacks.Value;

    /// <summary>
    /// Members kept away from scripts, each as the declaring type's full name, the member name and,
    /// for one overload, its parameter types' full names. Most are platform members that mean
    /// nothing on the target (kept hidden should the engine ever grow them); the last ones are host
    /// settings no script may change.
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

        // Host plumbing on listed engine types: where built-in resources are read from and where the
        // log writes are the host's choice, never a script's (a script could point them anywhere).
        ["Shoal.Engine.BuiltinResources", "Root"],
        ["Shoal.Engine.Log", "Output"],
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

    private static List<Type> ResolveLuaCallHost()
    {
        var result = new List<Type>
        {
            typeof(Vector2),
            typeof(Vector3),
            typeof(Vector4),
            typeof(Quaternion),
        };
        var engine = typeof(Shoal.Engine.Log).Assembly;
        foreach (var name in EngineTypeNames)
        {
            AddResolved(result, engine, name);
        }

        result.Add(typeof(List<int>));
        result.Add(typeof(Action<string>));

        var host = typeof(GameGenList).Assembly;
        foreach (var name in HostTypeNames)
        {
            AddResolved(result, host, name);
        }

        return result;
    }

    private static List<Type> ResolveHostCallLua()
    {
        var engine = typeof(Shoal.Engine.Log).Assembly;
        var uiAction = FindBySimpleName(engine, "UIAction") ?? typeof(Action);
        var uiActionOfT = FindGeneric(engine, "UIAction`1");
        var sceneObject = FindBySimpleName(engine, "SceneObject");
        var pointerEventData = FindBySimpleName(engine, "PointerEventData");
        var result = new List<Type>
        {
            typeof(Action),
            typeof(Func<double, double, double>),
            typeof(Action<string>),
            typeof(Action<double>),
            typeof(Action<object>),
            typeof(Action<List<object>>),
            uiAction,
            uiActionOfT?.MakeGenericType(typeof(float)) ?? typeof(Action<float>),
            uiActionOfT?.MakeGenericType(typeof(bool)) ?? typeof(Action<bool>),
            typeof(IEnumerator),
            typeof(NLua.LuaTable),
            typeof(Action<NLua.LuaTable>),
            typeof(Action<float>),
            typeof(Action<long>),
            typeof(Action<int>),
            typeof(Action<float, float>),
            typeof(Action<object, object>),
        };
        if (sceneObject is not null)
        {
            result.Add(typeof(Action<>).MakeGenericType(sceneObject));
        }

        if (pointerEventData is not null)
        {
            result.Add(typeof(Action<>).MakeGenericType(pointerEventData));
        }

        result.Add(typeof(Action<List<object>>));
        result.Add(typeof(Func<float>));
        result.Add(typeof(Action<NLua.LuaTable, object, bool, int>));
        result.Add(typeof(Action<NLua.LuaTable, int, bool>));
        return result;
    }

    private static Type? FindGeneric(Assembly assembly, string metadataName) =>
        ExportedTypes(assembly).Where(t => t.Name == metadataName && t.IsGenericTypeDefinition && !t.IsNested)
            .OrderBy(t => t.Namespace, StringComparer.Ordinal).FirstOrDefault();

    private static void AddResolved(List<Type> result, Assembly assembly, string candidates)
    {
        foreach (var candidate in candidates.Split('|'))
        {
            var type = FindBySimpleName(assembly, candidate);
            if (type is not null)
            {
                if (!result.Contains(type))
                {
                    result.Add(type);
                }

                return;
            }
        }
    }

    private static Type? FindBySimpleName(Assembly assembly, string name)
    {
        Type? best = null;
        foreach (var type in ExportedTypes(assembly))
        {
            if (type.Name != name || type.IsNested || type.IsGenericTypeDefinition)
            {
                continue;
            }

            // Two namespaces with the same simple name: the shorter (more central) namespace wins.
            if (best is null || string.CompareOrdinal(type.Namespace ?? string.Empty, best.Namespace ?? string.Empty) < 0)
            {
                best = type;
            }
        }

        return best;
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
