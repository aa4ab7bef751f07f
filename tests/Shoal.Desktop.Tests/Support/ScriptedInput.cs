using Shoal.Desktop.Input;

namespace Shoal.Desktop.Tests.Support;

/// <summary>Input made up by a test, frame by frame (frames count from 1).</summary>
internal sealed class ScriptedInput(Func<int, InputFrame> script) : IInputFrameSource
{
    private int _frame;

    public InputFrame Take() => script(++_frame);
}
