/*
 * Builds three input fields of different content kinds through one helper, MakeField. The helper
 * assembles a caption, a framed box, a text label and a placeholder, then adds an InputField to
 * the box and connects the parts. Only the name field has a submit listener, so only it changes
 * the "Submitted" line.
 */
using Shoal.Engine;
using Shoal.Engine.UI;
using EngineColor = Shoal.Engine.Color;

namespace Shoal.Desktop.Gallery.Pages;

/// <summary>Input fields: plain text (typing, caret, selection, clipboard), a password and a number field.</summary>
public sealed class InputFieldPage : GalleryPage
{
    /// <inheritdoc />
    public override string Title => "InputField";

    /// <inheritdoc />
    public override string Description => "click a field and type; Ctrl+C / Ctrl+V use the system clipboard; Enter submits";

    /// <inheritdoc />
    public override void Build(GalleryKit kit, RectTransform area)
    {
        var submitted = kit.Label("Submitted", area, 60, 560, 1600, 60, "Submitted: (nothing yet)", 40);
        var name = MakeField(kit, area, "Name", 60, 80, "Your name / 你的名字", InputField.ContentKind.Standard);
        name.OnSubmit.AddListener(text => submitted.TextValue = "Submitted: " + text);
        MakeField(kit, area, "Password", 60, 240, "Password", InputField.ContentKind.Password);
        var number = MakeField(kit, area, "Number", 60, 400, "A whole number", InputField.ContentKind.IntegerNumber);
        // Nine digits reach 999999999 at most, which still fits a 32-bit int.
        number.CharacterLimit = 9;
    }

    private static InputField MakeField(GalleryKit kit, RectTransform parent, string name, float x, float y, string placeholder, InputField.ContentKind kind)
    {
        kit.Label(name + "Caption", parent, x, y + 30, 300, 60, name, 40);
        var box = kit.Image(name, parent, x + 320, y, 900, 120, EngineColor.White, kit.Frame);
        box.Type = Image.ImageType.Sliced;
        var text = kit.Label(name + "Text", box.Transform, 30, 20, 840, 80, string.Empty, 44, EngineColor.FromBytes(20, 20, 30), TextAnchor.MiddleLeft);
        // Has the same rectangle, size and alignment as the text label, so the hint stands exactly
        // where typed text will appear.
        var hint = kit.Label(name + "Placeholder", box.Transform, 30, 20, 840, 80, placeholder, 44, EngineColor.FromBytes(130, 130, 140), TextAnchor.MiddleLeft);
        hint.FontStyle = FontStyle.Italic;
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.ContentType = kind;
        // The box image is the graphic that shows the field's state, and it sits on the same
        // object as the field.
        field.TargetGraphic = box;
        return field;
    }
}
