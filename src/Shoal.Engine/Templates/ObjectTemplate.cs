using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shoal.Engine;

/// <summary>
/// An object template: a tree of scene objects with their transforms and components, read from
/// JSON (the format is described in TemplateFormat.md beside this file). Parsing checks every
/// component type and field name; <see cref="Instantiate(Transform?, bool)"/> builds a detached
/// copy, converts the field values (references by path, assets through <see cref="Assets"/>) and
/// only then attaches it, so a failing template leaves nothing in the scene.
/// </summary>
public sealed class ObjectTemplate : IAsset
{
    /// <summary>The format number this engine reads and writes.</summary>
    public const int FormatVersion = 1;

    private readonly TemplateNode _root;
    private readonly string _json;

    private ObjectTemplate(string name, string json, TemplateNode root, IAssetResolver? assets)
    {
        Name = name;
        _json = json;
        _root = root;
        Assets = assets;
    }

    /// <summary>The template's name, as errors quote it ("UI/HotUpdateWnd").</summary>
    public string Name { get; }

    /// <inheritdoc />
    public string AssetName => Name;

    /// <summary>The name of the template's root object.</summary>
    public string RootName => _root.Name;

    /// <summary>Resolves asset references in field values; <see cref="BuiltinResources.Resolver"/> when null.</summary>
    public IAssetResolver? Assets { get; set; }

    /// <summary>Parses template JSON; <paramref name="name"/> is used in error messages.</summary>
    /// <exception cref="TemplateException">The JSON is malformed or names an unknown component type, field, layer or key.</exception>
    public static ObjectTemplate Parse(string json, string name, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(name);
        return new ObjectTemplate(name, json, TemplateReader.Parse(json, name), assets);
    }

    /// <summary>Writes a live object tree as a template (its components' template data; see TemplateFormat.md).</summary>
    /// <exception cref="TemplateException">A field holds something a template cannot: a reference outside the tree, an asset without a name, an unknown kind of value.</exception>
    public static ObjectTemplate FromSceneObject(SceneObject root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        var json = TemplateWriter.Write(root, name).ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        return Parse(json, name);
    }

    /// <summary>The template as JSON text.</summary>
    public string ToJson() => _json;

    /// <summary>
    /// Builds the objects and places the root under <paramref name="parent"/> (local values kept
    /// unless <paramref name="worldPositionStays"/>) or as a root of the active scene; then the
    /// components get Awake and OnEnable. The root's name gets <see cref="SceneObject.CloneSuffix"/>.
    /// </summary>
    /// <exception cref="TemplateException">A field value does not fit its field, a reference or an asset is missing.</exception>
    public SceneObject Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        Build(parent, worldPositionStays, null, keepName: false);

    /// <summary>Builds the objects (see <see cref="Instantiate(Transform?, bool)"/>) at a world position and rotation.</summary>
    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(parent, false, (position, rotation), keepName: false);

    /// <summary>Builds the objects as a root of the active scene with the root's own name (scene content).</summary>
    internal SceneObject InstantiateAsSceneContent() => Build(null, false, null, keepName: true);

    private SceneObject Build(Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? place, bool keepName)
    {
        var fills = new List<(Component Component, TemplateComponentNode Node, string Path)>();
        var context = new TemplateReadContext(Name, null, null);
        var root = BuildNode(_root, fills, context);
        try
        {
            var values = new TemplateReadContext(Name, root, Assets ?? BuiltinResources.Resolver);
            foreach (var (component, node, path) in fills)
            {
                values.ObjectPath = path;
                values.ComponentName = node.Type.Name;
                foreach (var (member, json) in node.Fields)
                {
                    values.ClearField();
                    values.PushMember(member.Name);
                    var value = TemplateValues.Read(json, member.Type, values);
                    try
                    {
                        member.Set(component, value);
                    }
                    catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
                    {
                        throw values.Fail($"could not be set: {(e.InnerException ?? e).Message}");
                    }
                }
            }
        }
        catch
        {
            Destruction.Forget(root);
            throw;
        }

        if (!keepName)
        {
            root.Name = _root.Name + SceneObject.CloneSuffix;
        }

        var transform = root.Transform;
        if (parent is not null)
        {
            if (worldPositionStays)
            {
                // The template's values are world values; keep them under the parent.
                var position = transform.Position;
                var rotation = transform.Rotation;
                parent.LinkChild(transform);
                transform.Rotation = rotation;
                transform.Position = position;
            }
            else
            {
                parent.LinkChild(transform);
            }
        }
        else
        {
            transform.LinkAsRoot(Scenes.ActiveScene);
        }

        if (place is { } p)
        {
            transform.Rotation = p.Rotation;
            transform.Position = p.Position;
        }

        root.RefreshActiveInHierarchy();
        return root;
    }

    private static SceneObject BuildNode(TemplateNode node, List<(Component, TemplateComponentNode, string)> fills, TemplateReadContext context)
    {
        var obj = new SceneObject(node.Name, node.IsRect, null)
        {
            Tag = node.Tag,
            Layer = node.Layer,
            ActiveSelfInternal = node.Active,
        };
        if (obj.Transform is RectTransform rect)
        {
            rect.AnchorMin = node.AnchorMin;
            rect.AnchorMax = node.AnchorMax;
            rect.Pivot = node.Pivot;
            rect.AnchoredPosition3D = new Vector3(node.AnchoredPosition, node.Z);
            rect.SizeDelta = node.SizeDelta;
        }
        else
        {
            obj.Transform.LocalPosition = node.Position;
        }

        obj.Transform.LocalEulerAngles = node.EulerAngles;
        obj.Transform.LocalScale = node.Scale;
        foreach (var componentNode in node.Components)
        {
            Component component;
            try
            {
                component = obj.AddComponent(componentNode.Type);
            }
            catch (Exception e) when (e is not TemplateException)
            {
                context.ObjectPath = node.Path;
                context.ComponentName = componentNode.Type.Name;
                Destruction.Forget(obj);
                throw context.Fail($"could not be created: {(e.InnerException ?? e).Message}");
            }

            fills.Add((component, componentNode, node.Path));
        }

        foreach (var childNode in node.Children)
        {
            SceneObject child;
            try
            {
                child = BuildNode(childNode, fills, context);
            }
            catch
            {
                Destruction.Forget(obj);
                throw;
            }

            obj.Transform.LinkChild(child.Transform);
        }

        return obj;
    }
}
