/*
 * Checks that the lazily read drawing defaults come out as one object when many threads ask
 * together, and that a font assigned later replaces the one already handed out.
 */
namespace Shoal.Engine.Tests.Rendering;

/// <summary>The drawing defaults are the process's: loops on several threads that ask at once get the same ones.</summary>
[Shoal.Testing.ParallelTestClass("a drawing-defaults object of its own; no engine or process state")]
public sealed class DrawDefaultsTests
{
    private const int Threads = 16;

    public static TheoryData<string> Defaults => new() { "UI material", "sprite material", "font" };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Threads_that_ask_at_once_get_one_default(string which)
    {
        var defaults = new DrawDefaults();
        // The barrier lets no thread read until all 16 have arrived, so the first reads overlap as
        // closely as they can.
        using var start = new Barrier(Threads);
        // Each thread writes only its own slot, and the joins come before the asserts read them.
        var seen = new object?[Threads];
        var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = which switch
            {
                "UI material" => defaults.UIMaterial,
                "sprite material" => defaults.SpriteMaterial,
                _ => defaults.Font,
            };
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Single(seen.Distinct());
        Assert.NotNull(seen[0]);
    }

    [Fact]
    public void A_font_set_by_the_backend_is_the_default_from_then_on()
    {
        var defaults = new DrawDefaults();
        // Reading first makes a default, so the assignment below has something to replace.
        var made = defaults.Font;
        var installed = Font.CreateFixed("Installed");
        defaults.Font = installed;
        Assert.NotSame(made, defaults.Font);
        Assert.Same(installed, defaults.Font);
    }
}
