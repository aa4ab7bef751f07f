namespace Shoal.Engine;

/// <summary>When a registered reset runs.</summary>
public enum ResetScope
{
    /// <summary>The state of one boot: released by every restart (and before every test).</summary>
    Restart,

    /// <summary>State that lives for the process: put back only to give a test a fresh start.</summary>
    Tests,
}
