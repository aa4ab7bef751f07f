using Shoal.Engine;
using Shoal.Engine.Skeletons;
using Shoal.Engine.UI;

namespace Shoal.Host.Lua;

/// <summary>
/// A game window driven by Lua: a <see cref="LuaBehaviour"/> that is a window (canvas, sorting
/// order, close button, registration), with its layer, back-key and sound settings as template
/// fields and a grey mode for whole subtrees (<see cref="SetGrey"/>). Every window
/// <see cref="UIManager.Open"/> opens carries one.
/// </summary>
public class LuaWnd : LuaBehaviour
{
    // Names templates and scripts know these fields by (script surface).
#pragma warning disable IDE1006
    /// <summary>The window's layer level.</summary>
    public UILayerLevel orderInLayer = UILayerLevel.UINormal;

    /// <summary>Whether the back key may close the window.</summary>
    public bool escapeClose = true;

    /// <summary>Whether the window plays the open and close sounds.</summary>
    public bool isAudio = true;
#pragma warning restore IDE1006

    // Colours saved the first time a subtree is greyed, restored when it is not any more.
    private readonly Dictionary<SceneObject, Color> _textColorDic = [];
    private readonly Dictionary<SceneObject, Color> _outlineColorDic = [];
    private Material? _grayMat;
    // Each skeleton's own material, saved the first time it is greyed (one slot for all of them
    // would hand every skeleton the last one's material, or the grey one after greying twice).
    private readonly Dictionary<SceneObject, Material?> _skeletonMat = [];

    /// <inheritdoc />
    public override int OrderInLayer => (int)orderInLayer;

    /// <inheritdoc />
    public override bool EscapeClose => escapeClose;

    /// <inheritdoc />
    public override bool AllowOnlyOneInstance => true;

    /// <inheritdoc />
    public override bool IsUI => true;

    /// <inheritdoc />
    protected override bool IsAudio => isAudio;

    /// <summary>
    /// Greys out <paramref name="trans"/> and everything below it, or restores it: images get the
    /// "Custom/UI-Gray" material (or none again), text labels turn white, outlines grey (their
    /// earlier colours saved once and put back), other shadows go off, and UI skeletons swap their material (the one they had is put back). Nothing for a missing transform.
    /// </summary>
    public void SetGrey(Transform? trans, bool isgrey)
    {
        if (trans is null || EngineObject.IsNull(trans))
        {
            return;
        }

        GreyOne(trans.SceneObject, isgrey);
        for (var i = 0; i < trans.ChildCount; i++)
        {
            SetGrey(trans.GetChild(i), isgrey);
        }
    }

    private void GreyOne(SceneObject target, bool isgrey)
    {
        if (target.GetComponent<UISkeleton>() is { } skeleton)
        {
            if (isgrey)
            {
                _skeletonMat.TryAdd(target, skeleton.Material);
                skeleton.Material = GetGrayMat();
            }
            else if (_skeletonMat.TryGetValue(target, out var saved))
            {
                skeleton.Material = saved;
            }
        }

        if (target.GetComponent<Image>() is { } image)
        {
            image.Material = isgrey ? GetGrayMat() : null;
        }

        if (target.GetComponent<Text>() is { } text)
        {
            if (isgrey)
            {
                _textColorDic.TryAdd(target, text.Color);
                text.Color = Color.White;
            }
            else if (_textColorDic.TryGetValue(target, out var saved))
            {
                text.Color = saved;
            }
        }

        foreach (var shadow in target.GetComponents<Shadow>())
        {
            if (shadow is Outline)
            {
                if (isgrey)
                {
                    _outlineColorDic.TryAdd(target, shadow.EffectColor);
                    shadow.EffectColor = new Color(0.4f, 0.4f, 0.4f, 1f);
                }
                else if (_outlineColorDic.TryGetValue(target, out var saved))
                {
                    shadow.EffectColor = saved;
                }
            }
            else
            {
                shadow.Enabled = !isgrey;
            }
        }
    }

    private Material? GetGrayMat()
    {
        if (_grayMat is not null)
        {
            return _grayMat;
        }

        var shader = Shader.Find("Custom/UI-Gray");
        if (shader is null)
        {
            Log.Info("null");
            return null;
        }

        _grayMat = new Material(shader);
        return _grayMat;
    }
}
