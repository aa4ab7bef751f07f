/*
 * Turns a JSON list of shapes into PNG bytes in two phases. Parse checks the whole description and
 * converts it to a size, a background colour and Shape records, so that mistakes surface before
 * drawing starts. Render then clears a bitmap to the background, lets each Shape draw itself in
 * list order and encodes the result. The drawing code repeats none of the checks and relies on
 * ParseShape having enforced the coordinate counts.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using SkiaSharp;

namespace Shoal.Tools.Content;

/// <summary>
/// A PNG drawn with SkiaSharp from a list of shapes:
/// <c>{ "width": 240, "height": 80, "background": "#00000000", "draw": [ { "roundRect": [0, 0, 240, 80, 24], "fill": "#2E9E4F", "gradientTo": "#1B6E33" } ] }</c>.
/// Shapes: "rect" [x, y, w, h], "roundRect" [x, y, w, h, radius], "circle" [cx, cy, r],
/// "ellipse" [cx, cy, rx, ry], "polygon" [x1, y1, x2, y2, ...], "line" [x1, y1, x2, y2].
/// Paint: "fill" or "stroke" (with "strokeWidth"), colours as "#RGB", "#RRGGBB" or "#RRGGBBAA";
/// "gradientTo" fades the fill vertically over the shape to a second colour.
/// </summary>
internal sealed class ImageGenerator : GeneratedAsset
{
    /// <summary>
    /// A new name here also needs a count in ParseShape and a case in BuildPath; without them its
    /// count goes unchecked and it is drawn as a polygon.
    /// </summary>
    private static readonly string[] ShapeNames = ["rect", "roundRect", "circle", "ellipse", "polygon", "line"];

    private readonly int _width;
    private readonly int _height;
    private readonly SKColor _background;
    private readonly List<Shape> _shapes;

    private ImageGenerator(int width, int height, SKColor background, List<Shape> shapes)
    {
        _width = width;
        _height = height;
        _background = background;
        _shapes = shapes;
    }

    public override IReadOnlyList<string> Extensions { get; } = [".png"];

    public static ImageGenerator Parse(JsonObject obj, string where)
    {
        OnlyMembers(obj, where, "width", "height", "background", "draw");
        // The bounds are checked before the cast, which drops any fraction: 240.9 becomes 240, and
        // the result stays within 1 to 4096.
        var width = (int)Number(obj, "width", where, 1, 4096);
        var height = (int)Number(obj, "height", where, 1, 4096);
        var background = Text(obj, "background", where) is { } bg ? Colour(bg, where) : SKColors.Transparent;
        var shapes = new List<Shape>();
        // Without "draw" the list stays empty and the image is just its background.
        if (obj["draw"] is { } draw)
        {
            if (draw is not JsonArray list)
            {
                throw new ContentBuildException($"{where}: \"draw\" must be a list of shapes");
            }

            for (var i = 0; i < list.Count; i++)
            {
                // Shapes are numbered from 1 in messages, so list index 0 is reported as "shape
                // 1".
                shapes.Add(ParseShape(list[i], $"{where}, shape {i + 1}"));
            }
        }

        return new ImageGenerator(width, height, background, shapes);
    }

    public override byte[] Render()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(_width, _height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // The canvas is disposed before the bitmap is encoded, so drawing has ended by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(_background);
            // List order is paint order: a later shape covers an earlier one where they overlap.
            foreach (var shape in _shapes)
            {
                shape.Draw(canvas);
            }
        }

        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static Shape ParseShape(JsonNode? node, string where)
    {
        if (node is not JsonObject obj)
        {
            throw new ContentBuildException($"{where}: a shape must be a JSON object");
        }

        OnlyMembers(obj, where, [.. ShapeNames, "fill", "stroke", "strokeWidth", "gradientTo"]);
        var kinds = ShapeNames.Where(obj.ContainsKey).ToList();
        if (kinds.Count != 1)
        {
            throw new ContentBuildException($"{where}: name exactly one shape ({string.Join(", ", ShapeNames)})");
        }

        var kind = kinds[0];
        // A null element is not a JsonValue and is refused here, which is why the conversion below
        // may use c! without a check.
        if (obj[kind] is not JsonArray coordinates || coordinates.Any(c => c is not JsonValue v || !v.TryGetValue<double>(out _)))
        {
            throw new ContentBuildException($"{where}: \"{kind}\" must be a list of numbers");
        }

        var numbers = coordinates.Select(c => (float)c!.GetValue<double>()).ToArray();
        // The -1 marks a polygon, which has no fixed count and gets its own test: at least 6
        // numbers and an even count, so 7 numbers fail.
        var expected = kind switch
        {
            "rect" or "ellipse" => 4,
            "roundRect" => 5,
            "circle" => 3,
            "line" => 4,
            _ => -1,
        };
        if ((expected > 0 && numbers.Length != expected) || (kind == "polygon" && (numbers.Length < 6 || numbers.Length % 2 != 0)))
        {
            var wanted = kind == "polygon" ? "at least three x, y pairs" : expected.ToString(CultureInfo.InvariantCulture) + " numbers";
            throw new ContentBuildException($"{where}: \"{kind}\" needs {wanted}, not {numbers.Length}");
        }

        var fill = Text(obj, "fill", where) is { } f ? Colour(f, where) : (SKColor?)null;
        var stroke = Text(obj, "stroke", where) is { } s ? Colour(s, where) : (SKColor?)null;
        var gradientTo = Text(obj, "gradientTo", where) is { } g ? Colour(g, where) : (SKColor?)null;
        // The width is read and checked even when the shape has no stroke; it defaults to 1.
        var strokeWidth = (float)Number(obj, "strokeWidth", where, 0, 512, 1);
        if (fill is null && stroke is null)
        {
            throw new ContentBuildException($"{where}: give the shape a \"fill\" or a \"stroke\" colour");
        }

        if (gradientTo is not null && fill is null)
        {
            throw new ContentBuildException($"{where}: \"gradientTo\" needs a \"fill\" colour to start from");
        }

        return new Shape(kind, numbers, fill, stroke, strokeWidth, gradientTo);
    }

    /// <summary>Reads "#RGB", "#RRGGBB" or "#RRGGBBAA" (alpha last, as in CSS).</summary>
    private static SKColor Colour(string text, string where)
    {
        // Text without the leading # becomes an empty string, which then fails the length test
        // below.
        var hex = text.StartsWith('#') ? text[1..] : string.Empty;
        if (hex.Length == 3)
        {
            // Each short digit is doubled, so "2E9" becomes "22EE99".
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        }

        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            throw new ContentBuildException($"{where}: \"{text}\" is not a colour (write #RGB, #RRGGBB or #RRGGBBAA)");
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so an opaque one is appended: 2E9E4F becomes 2E9E4FFF,
            // and both forms then share the byte layout red, green, blue, alpha.
            value = (value << 8) | 0xFF;
        }

        return new SKColor((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>
    /// N holds the coordinates in the order of the JSON list; Kind decides what each position
    /// means.
    /// </summary>
    private sealed record Shape(string Kind, float[] N, SKColor? Fill, SKColor? Stroke, float StrokeWidth, SKColor? GradientTo)
    {
        public void Draw(SKCanvas canvas)
        {
            using var path = BuildPath();
            // The fill goes first so that the stroke, which is centred on the outline, stays
            // visible over its inner half.
            if (Fill is { } fill)
            {
                using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = fill };
                if (GradientTo is { } to)
                {
                    // The gradient spans the bounding box of the shape, not the image: a rect [0,
                    // 0, 240, 80] fades from (120, 0) down to (120, 80). Equal x values keep it
                    // vertical.
                    var bounds = path.Bounds;
                    paint.Shader = SKShader.CreateLinearGradient(
                        new SKPoint(bounds.MidX, bounds.Top),
                        new SKPoint(bounds.MidX, bounds.Bottom),
                        [fill, to],
                        SKShaderTileMode.Clamp);
                }

                canvas.DrawPath(path, paint);
            }

            if (Stroke is { } stroke)
            {
                using var paint = new SKPaint
                {
                    IsAntialias = true,
                    Style = SKPaintStyle.Stroke,
                    Color = stroke,
                    StrokeWidth = StrokeWidth,
                    StrokeCap = SKStrokeCap.Round,
                    StrokeJoin = SKStrokeJoin.Round,
                };
                canvas.DrawPath(path, paint);
            }
        }

        /// <summary>
        /// Builds a new path on each call; the caller owns it and must dispose it, as Draw does.
        /// </summary>
        private SKPath BuildPath()
        {
            var path = new SKPath();
            switch (Kind)
            {
                case "rect":
                    path.AddRect(SKRect.Create(N[0], N[1], N[2], N[3]));
                    break;
                case "roundRect":
                    path.AddRoundRect(SKRect.Create(N[0], N[1], N[2], N[3]), N[4], N[4]);
                    break;
                case "circle":
                    path.AddCircle(N[0], N[1], N[2]);
                    break;
                case "ellipse":
                    // Centre and radii become edges: [50, 40, 30, 10] gives left 20, top 30, right
                    // 80, bottom 50.
                    path.AddOval(new SKRect(N[0] - N[2], N[1] - N[3], N[0] + N[2], N[1] + N[3]));
                    break;
                case "line":
                    path.MoveTo(N[0], N[1]);
                    path.LineTo(N[2], N[3]);
                    break;
                // Only "polygon" gets here, since ParseShape admits no other names. The first pair
                // starts the outline, each later pair adds an edge, and Close joins the last point
                // to the first.
                default:
                    path.MoveTo(N[0], N[1]);
                    for (var i = 2; i < N.Length; i += 2)
                    {
                        path.LineTo(N[i], N[i + 1]);
                    }

                    path.Close();
                    break;
            }

            return path;
        }
    }
}
