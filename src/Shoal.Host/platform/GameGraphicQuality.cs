namespace Shoal.Host.Platform;

/// <summary>The two graphics quality levels the scripts can choose between.</summary>
public static class GameGraphicQuality
{
    /// <summary>Low quality.</summary>
    public const int LOW_QUALITY = 0;

    /// <summary>High quality.</summary>
    public const int HIGH_QUALITY = 1;
}
