namespace Shoal.Engine;

/// <summary>
/// An asset load from a bundle that may still be running (<see cref="AssetBundle.LoadAssetAsync{T}"/>).
/// It completes on the main thread; <see cref="Completed"/> is raised then, or at once for a handler
/// added after completion.
/// </summary>
public sealed class AssetBundleRequest
{
    private Action<AssetBundleRequest>? _completed;

    internal AssetBundleRequest()
    {
    }

    /// <summary>True once the load has ended.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The loaded asset; null while running and when nothing could be loaded.</summary>
    public object? Asset { get; private set; }

    /// <summary>Raised once on the main thread when the load ends; a handler added later runs at once.</summary>
    public event Action<AssetBundleRequest>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    internal static AssetBundleRequest Done(object? asset) => new() { IsDone = true, Asset = asset };

    internal void Complete(object? asset)
    {
        Asset = asset;
        IsDone = true;
        var completed = _completed;
        _completed = null;
        completed?.Invoke(this);
    }
}
