/*
 * Turns the command line into one record of benchmark settings. Parse starts from the defaults and
 * folds each name and value pair into a new copy, so with no arguments the defaults stand and a
 * repeated option keeps its last value.
 */
using System.Globalization;

namespace Shoal.Update.Bench;

/// <summary>The command line: "--name value" pairs.</summary>
internal sealed record Options(int Rounds, string Part, int FramesPerSecond, int UiObjects, int Updaters, IReadOnlyList<int> SmallFiles)
{
    /// <summary>Reads the options; unknown names and bad values fail with a clear text.</summary>
    public static Options Parse(string[] args)
    {
        var options = new Options(Rounds: 5, Part: "both", FramesPerSecond: 30, UiObjects: 10_000, Updaters: 2_000, SmallFiles: [1000]);
        for (var i = 0; i < args.Length; i += 2)
        {
            // For "--rounds 3 --fps", i is 2 and i + 1 equals the length 3, so the lone name is
            // rejected.
            if (i + 1 >= args.Length)
            {
                throw new ArgumentException("the option " + args[i] + " has no value");
            }

            var value = args[i + 1];
            // A bad --part value fails its guard and falls to the last arm. The two scene counts
            // bypass Positive, so 0 is accepted.
            options = args[i] switch
            {
                "--rounds" => options with { Rounds = Positive(value) },
                "--part" when value is "large" or "small" or "both" => options with { Part = value },
                "--fps" => options with { FramesPerSecond = Positive(value) },
                "--ui-objects" => options with { UiObjects = int.Parse(value, CultureInfo.InvariantCulture) },
                "--updaters" => options with { Updaters = int.Parse(value, CultureInfo.InvariantCulture) },
                "--small-files" => options with { SmallFiles = [.. value.Split(',').Select(Positive)] },
                _ => throw new ArgumentException("unknown option " + args[i] + " " + value
                                                 + " (--rounds N, --part large|small|both, --fps N, --ui-objects N, --updaters N, --small-files N[,N...])"),
            };
        }

        return options;
    }

    private static int Positive(string value)
    {
        // Text that is no integer, like the empty piece in "100,,5", throws FormatException here,
        // before the range check.
        var number = int.Parse(value, CultureInfo.InvariantCulture);
        return number > 0 ? number : throw new ArgumentException("expected a positive number, not " + value);
    }
}
