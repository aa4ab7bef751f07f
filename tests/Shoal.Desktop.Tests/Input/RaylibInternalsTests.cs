/*
 * Looks up native functions by name in the loaded raylib library, and checks that one unknown name
 * fails the whole lookup with a null result and a reason.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Shoal.Desktop.Input;

namespace Shoal.Desktop.Tests.Input;

public class RaylibInternalsTests
{
    [Fact]
    public void The_window_librarys_hidden_GLFW_functions_are_found_in_the_loaded_file()
    {
        var found = RaylibInternals.Find(["glfwSetMouseButtonCallback", "MouseButtonCallback", "platform"], out var problem);

        Assert.True(found is not null, problem);
        var handle = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        // InitWindow was not among the names given to Find, yet it resolves. The loader's own
        // export lookup gives the same address, so Address yields callable addresses in this
        // process, not offsets into the file.
        Assert.Equal(NativeLibrary.GetExport(handle, "InitWindow"), found!.Address("InitWindow"));
        Assert.NotEqual(found.Address("glfwSetMouseButtonCallback"), found.Address("MouseButtonCallback"));
        Assert.EndsWith(".so", found.Path, StringComparison.Ordinal);
    }

    [Fact]
    public void A_name_the_library_does_not_have_is_a_reason_not_a_guess()
    {
        var found = RaylibInternals.Find(["glfwSetMouseButtonCallback", "noSuchFunctionAnywhere"], out var problem);

        Assert.Null(found);
        Assert.Contains("has no symbol noSuchFunctionAnywhere", problem, StringComparison.Ordinal);
    }
}
