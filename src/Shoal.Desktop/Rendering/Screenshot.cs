using Raylib_cs;

namespace Shoal.Desktop.Rendering;

/// <summary>Saves what has been drawn so far this frame as a PNG file.</summary>
public static class Screenshot
{
    /// <summary>
    /// Reads the frame being drawn and writes it to <paramref name="path"/> as PNG. Call after the
    /// frame's drawing and before it is presented: once presented, the back buffer's content is undefined.
    /// Throws <see cref="IOException"/> when the file cannot be written.
    /// </summary>
    public static void SaveFrame(string path)
    {
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"Screenshots are PNG files; \"{path}\" does not end in .png", nameof(path));
        }

        // The batch may still hold quads that have not reached the frame buffer.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                throw new IOException($"Cannot write the screenshot \"{path}\": the folder does not exist");
            }

            if (!Raylib.ExportImage(image, path))
            {
                throw new IOException($"Cannot write the screenshot \"{path}\"");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
