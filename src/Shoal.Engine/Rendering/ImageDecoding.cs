/*
 * Turns the bytes of an encoded picture into a managed pixel array: SkiaSharp decodes into a
 * temporary bitmap, whose rows are then copied out in reverse order, and input that cannot be
 * decoded ends in an InvalidDataException.
 */
using SkiaSharp;

namespace Shoal.Engine;

/// <summary>Decodes PNG and JPEG files into bottom-up, non-premultiplied 32-bit pixels.</summary>
internal static class ImageDecoding
{
    public static (int Width, int Height, Color32[] Pixels) Decode(ReadOnlySpan<byte> fileBytes)
    {
        if (fileBytes.IsEmpty)
        {
            throw new InvalidDataException("The image file is empty.");
        }

        using var data = SKData.CreateCopy(fileBytes);
        using var codec = SKCodec.Create(data)
            ?? throw new InvalidDataException("The bytes are not a PNG or JPEG picture.");
        // Fixes four bytes per pixel in R, G, B, A order whatever the file stores; the slicing and
        // channel reads below depend on it.
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels());
        // A file cut short is accepted with whatever rows were decoded; other failures throw.
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
        {
            throw new InvalidDataException($"The picture could not be decoded: {result}.");
        }

        var width = info.Width;
        var height = info.Height;
        var pixels = new Color32[width * height];
        var source = bitmap.GetPixelSpan();
        // Files store the top row first; the engine keeps the bottom row first.
        for (var row = 0; row < height; row++)
        {
            // For a 2 by 3 picture, row 0 reads from byte 16, the start of the last stored row.
            var src = source.Slice((height - 1 - row) * width * 4, width * 4);
            for (var col = 0; col < width; col++)
            {
                pixels[row * width + col] = new Color32(src[col * 4], src[col * 4 + 1], src[col * 4 + 2], src[col * 4 + 3]);
            }
        }

        return (width, height, pixels);
    }
}
