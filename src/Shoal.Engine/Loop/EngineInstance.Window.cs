namespace Shoal.Engine;

// What one loop runs against: its clock, its random numbers, its audio output and the screen of its window.
public sealed partial class EngineInstance
{
    internal IClock Clock = new SystemClock();
    internal System.Random RandomGenerator = new();
    internal IAudioBackend AudioBackend = new SilentAudioBackend();
    internal int ScreenWidth = 1920;
    internal int ScreenHeight = 1080;
    internal Rect? SafeArea;
    internal ScreenOrientation Orientation = ScreenOrientation.LandscapeLeft;
    internal float Dpi = 96f;
    internal int SleepTimeout = Screen.SystemSetting;
    internal bool MultiTouchEnabled;
}
