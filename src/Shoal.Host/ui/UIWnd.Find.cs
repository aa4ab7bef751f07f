using Shoal.Engine;
using Shoal.Engine.UI;

namespace Shoal.Host.UI;

public abstract partial class UIWnd
{
    /// <summary>The transform at a path below the window (a child name, or child names joined by "/"), or null.</summary>
    public Transform? Find(string name) => WindowTransform.Find(name);

    /// <summary>The first descendant with that name: the path look-up first, then each child subtree in child order.</summary>
    public Transform? GetTransform(string name) => UIFind.FindTheChild(WindowTransform, name);

    /// <summary>The scene object of <see cref="GetTransform"/>, or null.</summary>
    public SceneObject? GetSceneObject(string name) => GetTransform(name)?.SceneObject;

    /// <summary>
    /// The component of the type named <paramref name="component"/> (a registered component type,
    /// full or short name) on the descendant <paramref name="name"/>; null when the type is
    /// unknown, the descendant is missing or has no such component (none is added).
    /// </summary>
    public Component? GetComponent(string component, string name)
    {
        Type? type;
        try
        {
            type = ComponentTypes.Find(component);
        }
        catch (TemplateException)
        {
            // A short name that fits several types names none of them.
            type = null;
        }

        var obj = GetSceneObject(name);
        return type is null || obj is null ? null : obj.GetComponent(type);
    }

    /// <summary>The rect transform of the descendant <paramref name="name"/>, or null.</summary>
    public RectTransform? GetRectTransform(string name) => GetTransform(name) as RectTransform;

    /// <summary>The image of the descendant <paramref name="name"/> (added when missing), or null without such a descendant.</summary>
    public Image? GetImage(string name) => UIFind.GetTheChildComponent<Image>(WindowTransform, name);

    /// <summary>The raw image of the descendant <paramref name="name"/> (added when missing), or null.</summary>
    public RawImage? GetRawImage(string name) => UIFind.GetTheChildComponent<RawImage>(WindowTransform, name);

    /// <summary>The text of the descendant <paramref name="name"/> (added when missing), or null.</summary>
    public Text? GetText(string name) => UIFind.GetTheChildComponent<Text>(WindowTransform, name);

    /// <summary>The button of the descendant <paramref name="name"/> (added when missing), or null.</summary>
    public Button? GetButton(string name) => UIFind.GetTheChildComponent<Button>(WindowTransform, name);

    /// <summary>The input field of the descendant <paramref name="name"/> (added when missing), or null.</summary>
    public InputField? GetInputField(string name) => UIFind.GetTheChildComponent<InputField>(WindowTransform, name);

    /// <summary>The platform's scroll bar of the descendant <paramref name="name"/> (added when missing), or null.</summary>
    public Scrollbar? GetNativeScrollBar(string name) => UIFind.GetTheChildComponent<Scrollbar>(WindowTransform, name);

    /// <summary>The slider of the descendant <paramref name="name"/> (added when missing), or null.</summary>
    public Slider? GetSlider(string name) => UIFind.GetTheChildComponent<Slider>(WindowTransform, name);

    /// <summary>The toggle of the descendant <paramref name="name"/> (added when missing), or null.</summary>
    public Toggle? GetToggle(string name) => UIFind.GetTheChildComponent<Toggle>(WindowTransform, name);

    /// <summary>The toggle group of the descendant <paramref name="name"/> (added when missing), or null.</summary>
    public ToggleGroup? GetToggleGroup(string name) => UIFind.GetTheChildComponent<ToggleGroup>(WindowTransform, name);

    /// <summary>Destroys the scene objects of all children of <paramref name="trans"/>.</summary>
    public void CloseChildren(Transform? trans)
    {
        if (trans is null)
        {
            return;
        }

        for (var i = trans.ChildCount - 1; i >= 0; i--)
        {
            Destroy(trans.GetChild(i).SceneObject);
        }
    }

    /// <summary>Sets the active state of every direct child of <paramref name="parent"/>.</summary>
    public void SetActiveChildren(Transform? parent, bool active)
    {
        if (parent is null)
        {
            return;
        }

        for (var i = 0; i < parent.ChildCount; i++)
        {
            parent.GetChild(i).SceneObject.SetActive(active);
        }
    }
}
