using System.Globalization;
using Shoal.Host.Lua.Binding;
using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.Lua;

/// <summary>
/// Small operations scripts call as methods of scene objects, transforms and text labels
/// (<c>go:OnClick(fn)</c>, <c>trans:SetChildTextI18n("Title", "Hello", {})</c>): translated and
/// formatted texts, sizes, pointer handlers, destroy callbacks, string variables, the Lua object
/// behind an object, destroyed-object tests and get-or-add of components. The text and layout
/// operations do nothing when the component they need is missing. Main thread only.
/// </summary>
public static class MethodExtension
{
    /// <summary>The translated text of the object's <see cref="TextI18n"/>: key and values; nothing without one.</summary>
    public static void SetTextI18n(this Transform? transform, string? lankey, params object?[]? lanparams)
    {
        if (Live(transform)?.GetComponent<TextI18n>() is { } text)
        {
            text.SetText(lankey, lanparams);
        }
    }

    /// <summary>New values for the translated text of the object's <see cref="TextI18n"/> (same key); nothing without one.</summary>
    public static void SetTextI18nParams(this Transform? transform, params object?[]? lanparams)
    {
        if (Live(transform)?.GetComponent<TextI18n>() is { } text)
        {
            text.SetTextParams(lanparams);
        }
    }

    /// <summary><see cref="SetTextI18n(Transform, string, object[])"/> on the object's transform.</summary>
    public static void SetTextI18n(this SceneObject? go, string? lankey, params object?[]? lanparams) =>
        SetTextI18n(Live(go)?.Transform, lankey, lanparams);

    /// <summary><see cref="SetTextI18nParams(Transform, object[])"/> on the object's transform.</summary>
    public static void SetTextI18nParams(this SceneObject? go, params object?[]? lanparams) =>
        SetTextI18nParams(Live(go)?.Transform, lanparams);

    /// <summary>The translated text of the label's object, when it has a <see cref="TextI18n"/>.</summary>
    public static void SetTextI18n(this Text? label, string? lankey, params object?[]? lanparams) =>
        SetTextI18n(Live(label)?.Transform, lankey, lanparams);

    /// <summary>New values for the translated text of the label's object, when it has a <see cref="TextI18n"/>.</summary>
    public static void SetTextI18nParams(this Text? label, params object?[]? lanparams) =>
        SetTextI18nParams(Live(label)?.Transform, lanparams);

    /// <summary><see cref="SetTextI18n(Transform, string, object[])"/> on the descendant at the slash-separated <paramref name="childPath"/>; nothing when it is missing.</summary>
    public static void SetChildTextI18n(this Transform? transform, string childPath, string? lankey, params object?[]? lanparams) =>
        SetTextI18n(Live(transform)?.Find(childPath), lankey, lanparams);

    /// <summary><see cref="SetTextI18nParams(Transform, object[])"/> on the descendant at <paramref name="childPath"/>; nothing when it is missing.</summary>
    public static void SetChildTextI18nParams(this Transform? transform, string childPath, params object?[]? lanparams) =>
        SetTextI18nParams(Live(transform)?.Find(childPath), lanparams);

    /// <summary>
    /// Sets the object's text, the first of: its <see cref="TextI18n"/> (<paramref name="key"/> is a
    /// translation key), its text label or its input field (<paramref name="key"/> formatted with
    /// <paramref name="args"/>, "{0}" and so on); nothing without any of them.
    /// </summary>
    public static void SetText(this SceneObject? go, string key, params object?[]? args)
    {
        if (Live(go) is not { } target)
        {
            return;
        }

        if (target.GetComponent<TextI18n>() is { } translated)
        {
            translated.SetText(key, args);
        }
        else if (target.GetComponent<Text>() is { } label)
        {
            label.TextValue = Format(key, args);
        }
        else if (target.GetComponent<InputField>() is { } field)
        {
            field.Text = Format(key, args);
        }
    }

    /// <summary><see cref="SetText(SceneObject, string, object[])"/> on the transform's object.</summary>
    public static void SetText(this Transform? transform, string key, params object?[]? args) =>
        SetText(Live(transform)?.SceneObject, key, args);

    /// <summary>The text of the object's text label, else of its input field, else the empty string.</summary>
    public static string GetText(this SceneObject? go)
    {
        if (Live(go) is not { } target)
        {
            return string.Empty;
        }

        return target.GetComponent<Text>()?.TextValue ?? target.GetComponent<InputField>()?.Text ?? string.Empty;
    }

    /// <summary><see cref="GetText(SceneObject)"/> of the transform's object.</summary>
    public static string GetText(this Transform? transform) => GetText(Live(transform)?.SceneObject);

    /// <summary>Sets the size delta of the object's rect transform; nothing without one.</summary>
    public static void SetRectSize(this SceneObject? go, float width, float height)
    {
        if (Live(go)?.Transform is RectTransform rect)
        {
            rect.SizeDelta = new System.Numerics.Vector2(width, height);
        }
    }

    /// <summary>The Lua instance of the object's <see cref="LuaBehaviour"/>, or null.</summary>
    public static LuaTable? GetLuaObject(this SceneObject? go) => Live(go)?.GetComponent<LuaBehaviour>()?.luaData;

    /// <summary>True when <paramref name="obj"/> is null or an engine object that has been destroyed (from the moment it was asked).</summary>
    public static bool IsNull(this object? obj) => obj is null || (obj is EngineObject engineObject && EngineObject.IsNull(engineObject));

    /// <summary>The object's component of type T, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject go)
        where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>The component of type T of the transform's object, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this Transform transform)
        where T : Component, new() => GetOrAddComponent<T>(transform.SceneObject);

    /// <summary>The component of type T of the component's object, added when it has none.</summary>
    public static T GetOrAddComponent<T>(this Component component)
        where T : Component, new() => GetOrAddComponent<T>(component.SceneObject);

    /// <summary>The object's component of <paramref name="type"/> (a type table from a script), added when it has none.</summary>
    public static Component GetOrAddComponent(this SceneObject go, Type type) => go.GetComponent(type) ?? go.AddComponent(type);

    /// <summary>The component of <paramref name="type"/> of the transform's object, added when it has none.</summary>
    public static Component GetOrAddComponent(this Transform transform, Type type) => GetOrAddComponent(transform.SceneObject, type);

    /// <summary>Adds <paramref name="callback"/> to the object's destroy callbacks (its <see cref="MonoEvent"/> is added when missing).</summary>
    public static void RegisterDestroyCallback(this SceneObject go, Action<SceneObject> callback) =>
        go.GetOrAddComponent<MonoEvent>().DestroyEvent += callback;

    /// <summary>Removes <paramref name="callback"/> (the last one added equal to it) from the object's destroy callbacks.</summary>
    public static void RemoveDestroyCallback(this SceneObject go, Action<SceneObject> callback) =>
        go.GetOrAddComponent<MonoEvent>().DestroyEvent -= callback;

    /// <summary>Removes every destroy callback of the object.</summary>
    public static void ClearDestroyCallback(this SceneObject go) => go.GetOrAddComponent<MonoEvent>().ClearDestroyEvent();

    /// <summary>Stores <paramref name="val"/> under <paramref name="key"/> on the object (replacing an earlier value).</summary>
    public static void SetVar(this SceneObject go, string key, string val) => go.GetOrAddComponent<MonoCustumVar>().strDic_[key] = val;

    /// <summary>The value stored under <paramref name="key"/> on the object, or the empty string; adds nothing.</summary>
    public static string GetVar(this SceneObject go, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return go.GetComponent<MonoCustumVar>() is { } vars && vars.strDic_.TryGetValue(key, out var value) ? value : string.Empty;
    }

    /// <summary>Binds <paramref name="callback"/> to clicks on the object (replacing an earlier click binding), with the sound "Btn_Click"; it receives the object.</summary>
    public static void OnClick(this SceneObject go, Action<SceneObject>? callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Bind(go, EnumTouchEventType.OnClick, callback is null ? null : callback.Invoke, "Btn_Click", lockType, lockTime);

    /// <summary>Binds <paramref name="callback"/> to clicks on the object with the sound <paramref name="audioName"/>; it receives the object.</summary>
    public static void OnClickWithAudio(this SceneObject go, Action<object>? callback, string audioName, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Bind(go, EnumTouchEventType.OnClick, callback is null ? null : o => callback(o), audioName, lockType, lockTime);

    /// <summary>Binds <paramref name="callback"/> to presses on the object, without a sound; it receives the object.</summary>
    public static void OnPointDown(this SceneObject go, Action<object>? callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Bind(go, EnumTouchEventType.OnDown, callback is null ? null : o => callback(o), string.Empty, lockType, lockTime);

    /// <summary>Binds <paramref name="callback"/> to releases on the object, without a sound; it receives the object.</summary>
    public static void OnPointerUp(this SceneObject go, Action<object>? callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Bind(go, EnumTouchEventType.OnUp, callback is null ? null : o => callback(o), string.Empty, lockType, lockTime);

    /// <summary>Binds <paramref name="callback"/> to the pointer leaving the object, without a sound; it receives the object.</summary>
    public static void OnPointerExit(this SceneObject go, Action<object>? callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Bind(go, EnumTouchEventType.OnExit, callback is null ? null : o => callback(o), string.Empty, lockType, lockTime);

    /// <summary>Binds <paramref name="callback"/> to the pointer entering the object, without a sound; it receives the object.</summary>
    public static void OnPointerEnter(this SceneObject go, Action<object>? callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Bind(go, EnumTouchEventType.OnEnter, callback is null ? null : o => callback(o), string.Empty, lockType, lockTime);

    /// <summary>Binds <paramref name="callback"/> to double clicks on the object, without a sound; it receives the object.</summary>
    public static void OnDoubleClick(this SceneObject go, Action<object>? callback, ButtonLockType lockType = ButtonLockType.None, float lockTime = 0f) =>
        Bind(go, EnumTouchEventType.OnDoubleClick, callback is null ? null : o => callback(o), string.Empty, lockType, lockTime);

    // The handler ignores the event data and hands the callback the bound object, always.
    private static void Bind(SceneObject go, EnumTouchEventType type, Action<SceneObject>? callback, string sound, ButtonLockType lockType, float lockTime) =>
        EventTriggerListener.Get(go).SetEventHandle(type, _ => callback?.Invoke(go), sound, lockType, lockTime);

    private static string Format(string key, object?[]? args) => string.Format(CultureInfo.InvariantCulture, key, args ?? []);

    private static T? Live<T>(T? obj)
        where T : EngineObject => EngineObject.IsNull(obj) ? null : obj;
}
