namespace Shoal.Host.UI.Adapt;

/// <summary>
/// A layout adapter that must run again whenever its object is reused: the object pool calls
/// <see cref="AdaptOnce"/> on every adapter in a spawned object's hierarchy before activating it.
/// </summary>
public interface IAdapter
{
    /// <summary>Adapts the object to the current screen or parent once.</summary>
    void AdaptOnce();
}
