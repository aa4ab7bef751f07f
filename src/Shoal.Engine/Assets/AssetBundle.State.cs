namespace Shoal.Engine;

/// <summary>The bundles' process-wide state, kept in the engine's process object.</summary>
public sealed partial class AssetBundle
{
    private static ProcessState State => EngineProcess.Current.Get<ProcessState>();

    /// <summary>The asset decoders (a table of the process) and the open bundles (each registers itself when opened and removes itself when unloaded).</summary>
    private sealed class ProcessState
    {
        public Dictionary<Type, (string[] Extensions, Func<byte[], string, object> Decode)> Decoders { get; } = [];

        public List<AssetBundle> Opened { get; } = [];
    }
}
