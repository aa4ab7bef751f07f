/*
 * Draws the same red square twice in a real window, once plainly and once with the gray shader
 * from ShaderLibrary, and compares the saved pixels. TryGet returns false for a name without a
 * shader of its own, null included.
 */
using Raylib_cs;
using Shoal.Desktop.CommandLine;
using Shoal.Desktop.Platform;
using Shoal.Desktop.Rendering;
using Shoal.Desktop.Tests.Support;

namespace Shoal.Desktop.Tests.Rendering;

public class ShaderLibraryTests
{
    [WindowFact]
    public void The_gray_UI_shader_draws_colours_as_their_luminance_and_other_names_use_the_default()
    {
        DisplayRequirement.Check();
        var path = Path.Combine(Path.GetTempPath(), $"shoal-gray-{Environment.ProcessId}.png");
        using (RaylibWindow.Open(new WindowSize(128, 64), "gray", new DisplayProbe()))
        using (var shaders = new ShaderLibrary())
        {
            Assert.True(shaders.TryGet(ShaderLibrary.UiGray, out var gray));
            Assert.False(shaders.TryGet("UI/Default", out _));
            Assert.False(shaders.TryGet(null, out _));

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawRectangle(0, 0, 64, 64, new Color(255, 0, 0, 255));
            // The shader applies only up to EndShaderMode, so the left square, drawn before it,
            // stays red as the comparison.
            Raylib.BeginShaderMode(gray);
            Raylib.DrawRectangle(64, 0, 64, 64, new Color(255, 0, 0, 255));
            Raylib.EndShaderMode();
            Screenshot.SaveFrame(path);
            Raylib.EndDrawing();
        }

        try
        {
            var image = PngImage.Load(path);
            Assert.True(image.IsNear(32, 32, new Color(255, 0, 0, 255)), image.Describe(32, 32));
            // Pure red has a luminance of 0.299 x 255 = 76.2, so all three channels become 76; the
            // tolerance of 3 leaves room for rounding.
            Assert.True(image.IsNear(96, 32, new Color(76, 76, 76, 255), 3), image.Describe(96, 32));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
