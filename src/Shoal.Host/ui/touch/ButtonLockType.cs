namespace Shoal.Host.UI.Touch;

/// <summary>The click lock a handler starts when it runs.</summary>
public enum ButtonLockType
{
    /// <summary>No lock.</summary>
    None = 0,

    /// <summary>No object anywhere takes clicks for the lock time.</summary>
    LockAll = 1,

    /// <summary>This object takes no clicks for the lock time.</summary>
    LockSelf = 2,
}
