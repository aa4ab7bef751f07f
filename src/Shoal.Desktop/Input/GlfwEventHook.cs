using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Shoal.Engine;

namespace Shoal.Desktop.Input;

/// <summary>
/// The window's mouse buttons, keys, characters and wheel as events, in the order the window
/// system delivered them. The window library keeps only the state at the end of each poll, so a
/// press and release inside one frame would vanish; this puts a callback of ours in front of each
/// of its GLFW input callbacks: ours writes the event down and then calls the library's, which
/// goes on keeping its state as before. Installed for the window that is open, on its thread; the
/// callbacks run inside the library's event poll at the end of each frame.
/// </summary>
[ProcessLifetime("the native window's callbacks: one window per process, hooked anew when a window opens")]
internal static unsafe class GlfwEventHook
{
    private const int Release = 0;

    private static readonly List<RawInputEvent> Events = new(256);
    private static IntPtr _window;
    private static float _cursorX;
    private static float _cursorY;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _nextCursor;
    private static delegate* unmanaged[Cdecl]<IntPtr, double, double, void> _nextScroll;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<IntPtr, uint, void> _nextChar;

    // The library's own callback and the GLFW function that sets it, for each kind of input.
    private static readonly (string Setter, string Callback)[] Hooks =
    [
        ("glfwSetMouseButtonCallback", "MouseButtonCallback"),
        ("glfwSetCursorPosCallback", "MouseCursorPosCallback"),
        ("glfwSetScrollCallback", "MouseScrollCallback"),
        ("glfwSetKeyCallback", "KeyCallback"),
        ("glfwSetCharCallback", "CharCallback"),
    ];

    /// <summary>
    /// Puts the hook in front of the open window's callbacks (again, for a new window). Null on
    /// success; otherwise why it could not be done, and nothing was changed.
    /// </summary>
    public static string? Install(float cursorX, float cursorY)
    {
        var names = Hooks.SelectMany(h => new[] { h.Setter, h.Callback }).Append("glfwGetCurrentContext").Append("platform").ToArray();
        if (RaylibInternals.Find(names, out var problem) is not { } library)
        {
            return problem;
        }

        var current = (delegate* unmanaged[Cdecl]<IntPtr>)library.Address("glfwGetCurrentContext");
        var window = current();

        // The library's platform record starts with its GLFW window; both must agree.
        if (window == IntPtr.Zero || *(IntPtr*)library.Address("platform") != window)
        {
            return "the window library's GLFW window was not found";
        }

        var ours = new IntPtr[]
        {
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnCursor,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)&OnScroll,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey,
            (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, uint, void>)&OnChar,
        };
        var previous = new IntPtr[Hooks.Length];
        for (var i = 0; i < Hooks.Length; i++)
        {
            var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)library.Address(Hooks[i].Setter);
            previous[i] = set(window, ours[i]);
            if (previous[i] == ours[i] && window == _window)
            {
                // Already in front of this window's callbacks: the ones behind ours stay as they are.
                continue;
            }

            if (previous[i] != library.Address(Hooks[i].Callback))
            {
                // Not the callback we expected to sit in front of: put everything back as it was.
                for (var j = i; j >= 0; j--)
                {
                    var undo = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)library.Address(Hooks[j].Setter);
                    undo(window, previous[j]);
                }

                return $"the window's {Hooks[i].Callback} is not the window library's own";
            }
        }

        if (previous[0] == ours[0])
        {
            return null;
        }

        _nextButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous[0];
        _nextCursor = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)previous[1];
        _nextScroll = (delegate* unmanaged[Cdecl]<IntPtr, double, double, void>)previous[2];
        _nextKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)previous[3];
        _nextChar = (delegate* unmanaged[Cdecl]<IntPtr, uint, void>)previous[4];
        Events.Clear();
        _cursorX = cursorX;
        _cursorY = cursorY;
        _window = window;
        return null;
    }

    /// <summary>Moves the events delivered since the last call into <paramref name="into"/>, oldest first.</summary>
    public static void TakeEvents(List<RawInputEvent> into)
    {
        into.AddRange(Events);
        Events.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        Events.Add(new RawInputEvent(RawInputKind.Button, button, action, _cursorX, _cursorY));
        _nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(IntPtr window, double x, double y)
    {
        _cursorX = (float)x;
        _cursorY = (float)y;
        _nextCursor(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        Events.Add(new RawInputEvent(RawInputKind.Scroll, 0, 0, (float)x, (float)y));
        _nextScroll(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (key >= 0)
        {
            Events.Add(new RawInputEvent(RawInputKind.Key, key, action, _cursorX, _cursorY));
        }

        _nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        Events.Add(new RawInputEvent(RawInputKind.Char, (int)codepoint, 1, _cursorX, _cursorY));
        _nextChar(window, codepoint);
    }

    /// <summary>True for a release (<see cref="RawInputEvent.Action"/> 0).</summary>
    public static bool IsRelease(RawInputEvent e) => e.Action == Release;
}
