using System.Numerics;
using QRCoder;
using Shoal.Engine;
using Shoal.Engine.Device;
using Shoal.Engine.Tweening;

namespace Shoal.Host.Lua;

// The scene tree, the clipboard, QR codes, value tweens and the Android activity.
public static partial class SceneHelper
{
    // QRCoder's matrices carry the standard quiet zone of four modules; ours is one.
    private const int EncoderQuietZone = 4;
    private const int QuietZone = 1;

    /// <summary>
    /// The descendant of <paramref name="goParent"/> at <paramref name="childName"/> (a
    /// slash-separated path; a plain name is a direct child), else the first found searching each
    /// direct child in turn the same way (depth first); null when there is none.
    /// </summary>
    public static Transform? FindTheChild(SceneObject? goParent, string childName)
    {
        if (EngineObject.IsNull(goParent))
        {
            return null;
        }

        return FindIn(goParent!.Transform, childName);
    }

    /// <summary>The component of type T of <see cref="FindTheChild"/>'s result, added when missing; null when there is no such child.</summary>
    public static T? GetTheChildComponent<T>(SceneObject? goParent, string childName)
        where T : Component, new() => FindTheChild(goParent, childName)?.SceneObject.GetOrAddComponent<T>();

    /// <summary>The same as <see cref="GetTheChildComponent{T}"/>.</summary>
    public static T? AddTheChildComponent<T>(SceneObject? goParent, string childName)
        where T : Component, new() => GetTheChildComponent<T>(goParent, childName);

    /// <summary><see cref="GetTheChildComponent{T}"/> for a component type given as a type table.</summary>
    public static Component? GetTheChildComponent(SceneObject? goParent, string childName, Type type) =>
        FindTheChild(goParent, childName)?.SceneObject.GetOrAddComponent(type);

    /// <summary>The same as <see cref="GetTheChildComponent(SceneObject, string, Type)"/>: the script form of <see cref="AddTheChildComponent{T}"/>.</summary>
    public static Component? AddTheChildComponent(SceneObject? goParent, string childName, Type type) =>
        GetTheChildComponent(goParent, childName, type);

    /// <summary>Destroys the scene object of every direct child (gone at the end of the frame); nothing for none.</summary>
    public static void ClearChildren(Transform? trans)
    {
        if (EngineObject.IsNull(trans))
        {
            return;
        }

        for (var i = trans!.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(trans.GetChild(i).SceneObject);
        }
    }

    /// <summary>Makes <paramref name="childTrs"/> a child of <paramref name="parentTrs"/> at its origin, unscaled and unrotated.</summary>
    public static void AddChildToParent(Transform parentTrs, Transform childTrs)
    {
        ArgumentNullException.ThrowIfNull(childTrs);
        childTrs.SetParent(parentTrs, false);
        childTrs.LocalPosition = Vector3.Zero;
        childTrs.LocalScale = Vector3.One;
        childTrs.LocalEulerAngles = Vector3.Zero;
    }

    /// <summary>Sets the active state of every direct child; nothing for none.</summary>
    public static void SetChildrenActive(Transform? trans, bool active)
    {
        if (EngineObject.IsNull(trans))
        {
            return;
        }

        for (var i = 0; i < trans!.ChildCount; i++)
        {
            trans.GetChild(i).SceneObject.SetActive(active);
        }
    }

    /// <summary>Sets <paramref name="layer"/> on every descendant (depth first, children first) and then on <paramref name="root"/>; nothing for none.</summary>
    public static void SetLayer(Transform? root, int layer)
    {
        if (EngineObject.IsNull(root))
        {
            return;
        }

        for (var i = 0; i < root!.ChildCount; i++)
        {
            SetLayer(root.GetChild(i), layer);
        }

        root.SceneObject.Layer = layer;
    }

    /// <summary>Puts <paramref name="content"/> on the system clipboard.</summary>
    public static void CopyToClipboard(string content) => DeviceServices.Clipboard.SetText(content ?? string.Empty);

    /// <summary>
    /// A new <paramref name="width"/> × <paramref name="height"/> texture holding the QR code of
    /// <paramref name="str"/> (UTF-8, a margin of one module), black on white, uploaded.
    /// </summary>
    public static Texture2D GetQRCode(string str, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var modules = QRModules(str);
        var count = modules.GetLength(0);
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            // Texture rows run bottom-up; the code's first module row is its top.
            var row = (height - 1 - y) * count / height;
            for (var x = 0; x < width; x++)
            {
                var dark = modules[row, x * count / width];
                pixels[y * width + x] = dark ? new Color32(0, 0, 0, 255) : new Color32(255, 255, 255, 255);
            }
        }

        var texture = new Texture2D(width, height, "QRCode");
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>The modules of the QR code of <paramref name="str"/> with a one-module margin, [row, column] from the top left; true is dark.</summary>
    internal static bool[,] QRModules(string str)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(str ?? string.Empty, QRCodeGenerator.ECCLevel.L, forceUtf8: true);
        var matrix = data.ModuleMatrix;
        var trim = EncoderQuietZone - QuietZone;
        var count = matrix.Count - 2 * trim;
        var modules = new bool[count, count];
        for (var row = 0; row < count; row++)
        {
            for (var column = 0; column < count; column++)
            {
                modules[row, column] = matrix[row + trim][column + trim];
            }
        }

        return modules;
    }

    /// <summary>
    /// Drives a value linearly from <paramref name="from"/> to <paramref name="to"/> over
    /// <paramref name="duration"/> seconds, calling <paramref name="onUpdate"/> after every step and,
    /// when the last value reported is more than 0.0001 away, once more with <paramref name="to"/>.
    /// </summary>
    public static void TweenToFloat(float from, float to, float duration, Action<float>? onUpdate)
    {
        var value = from;
        var reported = from;
        Tweens.To(() => value, v => value = v, to, duration)
            .SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                reported = value;
                onUpdate?.Invoke(value);
            })
            .OnComplete(() =>
            {
                if (MathF.Abs(reported - to) > 0.0001f)
                {
                    onUpdate?.Invoke(to);
                }
            });
    }

    /// <summary>As <see cref="TweenToFloat"/> for a 64-bit integer; at the end <paramref name="onUpdate"/> gets <paramref name="to"/> when the value is not exactly it.</summary>
    public static void TweenToLong(long from, long to, float duration, Action<long>? onUpdate)
    {
        var value = from;
        Tweens.To(() => value, v => value = v, to, duration)
            .SetEase(Ease.Linear)
            .OnUpdate(() => onUpdate?.Invoke(value))
            .OnComplete(() =>
            {
                if (value != to)
                {
                    onUpdate?.Invoke(to);
                }
            });
    }

    /// <summary>
    /// Calls the static method <paramref name="methodName"/> of the game's Android activity with the
    /// activity and <paramref name="args"/>; with more than ten arguments nothing is called. A
    /// failing call raises its error to the caller.
    /// </summary>
    public static void InvokeAndroidMethod(string methodName, params object?[]? args)
    {
        args ??= [];
        if (args.Length <= AndroidBridge.MaxArguments)
        {
            AndroidBridge.CallStatic(methodName, args);
        }
    }

    /// <summary>As <see cref="InvokeAndroidMethod"/>, returning the method's result as T (default T when nothing was called).</summary>
    public static T? InvokeAndroidMethod<T>(string methodName, params object?[]? args)
    {
        args ??= [];
        return args.Length <= AndroidBridge.MaxArguments ? AndroidBridge.CallStatic<T>(methodName, args) : default;
    }

    private static Transform? FindIn(Transform parent, string childName)
    {
        if (parent.Find(childName) is { } direct)
        {
            return direct;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            if (FindIn(parent.GetChild(i), childName) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
