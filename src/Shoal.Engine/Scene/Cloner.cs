/*
 * Copies a scene object tree in two passes. CopyTree first creates the objects and components,
 * recording each original with its copy in a map; Copy then fills in the component data through
 * CopyValue, which uses that map to redirect references. The data pass must come second, since a
 * component may refer to an object that is created later in the walk. The result belongs to no
 * scene, so the caller has to link it and refresh its active state.
 */
using System.Collections;

namespace Shoal.Engine;

/// <summary>Builds a detached copy of a scene object tree, with component data copied (see <see cref="SceneObject.Instantiate(SceneObject, Transform?, bool)"/>).</summary>
internal static class Cloner
{
    private const int MaxDataDepth = 32;

    internal static SceneObject Copy(SceneObject source, out Dictionary<EngineObject, EngineObject> map)
    {
        if (source.IsDestroyed)
        {
            throw new InvalidOperationException($"The destroyed object \"{source.Name}\" cannot be instantiated.");
        }

        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = CopyTree(source, map, pairs);
        foreach (var (from, to) in pairs)
        {
            foreach (var member in TemplateMembers.For(from.GetType()))
            {
                member.Set(to, CopyValue(member.Get(from), map, 0));
            }
        }

        return copy;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(source.Name, source.Transform is RectTransform, null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
            ActiveSelfInternal = source.ActiveSelf,
        };
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        // Index 0 is the transform, which the constructor has already created and the lines above
        // have mapped.
        for (var i = 1; i < source._components.Count; i++)
        {
            var component = source._components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            // The copy is inactive in the hierarchy while detached, so no Awake runs here and
            // scripts wake with their data already filled in.
            var added = copy.AddComponent(component.GetType());
            map[component] = added;
            pairs.Add((component, added));
        }

        foreach (var child in source.Transform._children)
        {
            if (child.IsDestroyed)
            {
                continue;
            }

            copy.Transform.LinkChild(CopyTree(child.SceneObject, map, pairs).Transform);
        }

        return copy;
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
            case string:
            case IAsset:
                return value;
            case EngineObject obj:
                // A reference to something outside the copied tree, or to a skipped destroyed
                // component, has no map entry and keeps pointing at the original.
                return map.TryGetValue(obj, out var copy) ? copy : obj;
            case Array array:
                {
                    var result = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        result.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
                    }

                    return result;
                }

            // Only List<T> itself matches; a class derived from it falls through to the plain data
            // test below.
            case IList list when IsGenericList(value.GetType()):
                {
                    var result = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        result.Add(CopyValue(item, map, depth + 1));
                    }

                    return result;
                }
        }

        var type = value.GetType();
        if (type.IsValueType || !TemplateValues.IsPlainData(type))
        {
            // Value types copy themselves; other objects (handles, script tables...) are shared.
            return value;
        }

        // Copies are not remembered, so a self-referencing object would recurse forever: starting
        // at depth 0, depth 32 still passes and 33 throws. For the same reason, an object
        // referenced twice becomes two copies.
        if (depth > MaxDataDepth)
        {
            throw new InvalidOperationException($"Data of type {type.Name} nests too deeply to be copied (a cycle?).");
        }

        var data = Activator.CreateInstance(type)!;
        foreach (var member in TemplateMembers.For(type))
        {
            member.Set(data, CopyValue(member.Get(value), map, depth + 1));
        }

        return data;
    }

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}
