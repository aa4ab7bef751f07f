using Raylib_cs;

namespace Shoal.Desktop.Rendering;

/// <summary>Captures what has been drawn this frame and saves it as a PNG file.</summary>
public static class Screenshot
{
    /// <summary>
    /// Reads the frame being drawn into a CPU image (the caller unloads it). Call after the frame's
    /// drawing and before it is presented: once presented, the back buffer's content is undefined.
    /// </summary>
    public static Image Capture()
    {
        // The batch may still hold quads that have not reached the frame buffer.
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }

    /// <summary>Writes <paramref name="image"/> to <paramref name="path"/> as PNG; throws <see cref="IOException"/> when it cannot.</summary>
    public static void Save(Image image, string path)
    {
        if (!string.Equals(Path.GetExtension(path), ".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException($"Screenshots are PNG files; \"{path}\" does not end in .png", nameof(path));
        }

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

    /// <summary>Captures the frame being drawn and writes it to <paramref name="path"/> as PNG.</summary>
    public static void SaveFrame(string path)
    {
        var image = Capture();
        try
        {
            Save(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
