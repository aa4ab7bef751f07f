using Game.TimerAlgorithm;
using Shoal.Engine;

namespace Game;

/// <summary>
/// The host's services that live for the whole process, as instances: what a restart keeps by
/// design (the timer wheel, the translations and the chosen language...). <see cref="HostRuntime.Process"/> is the one instance; the static
/// names the scripts and the host's code use are thin accessors over it. Each service is made on
/// first use, as its static form was. Main thread only.
/// </summary>
public sealed class HostProcess
{
    private readonly Dictionary<Type, PersistentSlot> _persistentManagers = [];
    private TimerWheel? _timers;
    private I18n.ProcessState? _translations;
    private LocaleSelector.ProcessState? _locale;
    private BasicLib.BasicDefine.ProcessState? _defines;
    private Game.SysDefines.ProcessState? _sysDefines;
    private Game.ScriptErrorOverlay.ProcessState? _errorOverlay;
    private Game.ServerDefaults.ProcessState? _server;
    private Game.Common.ProcessState? _dataFolder;
    private Game.NotchFit.ProcessState? _notch;
    private Game.AdapterCanvasResolution.ProcessState? _canvasResolution;
    private Game.HintMessage.ProcessState? _hints;
    private DownloaderForFileSmart.DFFS_Helper.ProcessState? _chunkDownloads;
    private Game.Downloader.ProcessState? _downloads;
    private Game.GameLayerDefine.ProcessState? _layerMasks;
    private Launch.MaterialExtension.ProcessState? _materials;
    private HotPatch.ScriptSources.ProcessState? _scriptFolders;
    private HotPatch.LuaManager.ProcessState? _luaCreation;
    private Game.ScriptCryptography.ProcessState? _scriptKey;
    private Game.UIRoots.ProcessState? _roots;
    private Game.LogCat.ProcessState? _logCollector;
    private Game.ContentSigning.ProcessState? _signing;
    private Game.BuiltinText.ProcessState? _builtinTexts;
    private Game.FpsDisplayState.ProcessState? _fps;
    private Game.UIManager.ProcessState? _windowSeams;
    private Game.AudioManager.ProcessState? _audioSeams;
    private Game.AmountFormat.ProcessState? _amountBands;
    private Game.AssetBundleManager.Watchers? _bundleWatch;

    /// <summary>The timer wheel behind every timer of the host (<see cref="TimerLayering"/>).</summary>
    internal TimerWheel Timers => _timers ??= new TimerWheel();

    /// <summary>The translation table in use (<see cref="I18n"/>).</summary>
    internal I18n.ProcessState Translations => _translations ??= new();

    /// <summary>The chosen language and the language package it came from (<see cref="LocaleSelector"/>).</summary>
    internal LocaleSelector.ProcessState Locale => _locale ??= new();

    /// <summary>The platform and build flags (<see cref="BasicLib.BasicDefine"/>).</summary>
    internal BasicLib.BasicDefine.ProcessState Defines => _defines ??= new();

    /// <summary>The design size, version code and channel (<see cref="Game.SysDefines"/>).</summary>
    internal Game.SysDefines.ProcessState SysDefines => _sysDefines ??= new();

    /// <summary>The script error overlay: whether it is on and what it shows (<see cref="Game.ScriptErrorOverlay"/>).</summary>
    internal Game.ScriptErrorOverlay.ProcessState ErrorOverlay => _errorOverlay ??= new();

    /// <summary>The resource server chosen at start-up (<see cref="Game.ServerDefaults"/>).</summary>
    internal Game.ServerDefaults.ProcessState Server => _server ??= new();

    /// <summary>The data folder, once read (<see cref="Game.Common"/>).</summary>
    internal Game.Common.ProcessState DataFolder => _dataFolder ??= new();

    /// <summary>The notch offset of the screen (<see cref="Game.NotchFit"/>).</summary>
    internal Game.NotchFit.ProcessState Notch => _notch ??= new();

    /// <summary>The reference resolution the canvases adapt to (<see cref="Game.AdapterCanvasResolution"/>).</summary>
    internal Game.AdapterCanvasResolution.ProcessState CanvasResolution => _canvasResolution ??= new();

    /// <summary>How long hint notices live and move (<see cref="Game.HintMessage"/>).</summary>
    internal Game.HintMessage.ProcessState Hints => _hints ??= new();

    /// <summary>The count of range downloads running and their stall time-out (<see cref="DownloaderForFileSmart.DFFS_Helper"/>).</summary>
    internal DownloaderForFileSmart.DFFS_Helper.ProcessState ChunkDownloads => _chunkDownloads ??= new();

    /// <summary>The count of whole-file downloads running (<see cref="Game.Downloader"/>).</summary>
    internal Game.Downloader.ProcessState Downloads => _downloads ??= new();

    /// <summary>The hit masks, worked out once from the layer table (<see cref="Game.GameLayerDefine"/>).</summary>
    internal Game.GameLayerDefine.ProcessState LayerMasks => _layerMasks ??= new();

    /// <summary>The gray shader property id, looked up once (<see cref="Launch.MaterialExtension"/>).</summary>
    internal Launch.MaterialExtension.ProcessState Materials => _materials ??= new();

    /// <summary>The script folders of development, set at start-up (<see cref="HotPatch.ScriptSources"/>).</summary>
    internal HotPatch.ScriptSources.ProcessState ScriptFolders => _scriptFolders ??= new();

    /// <summary>Whether the Lua manager is being made now (<see cref="HotPatch.LuaManager"/>).</summary>
    internal HotPatch.LuaManager.ProcessState LuaCreation => _luaCreation ??= new();

    /// <summary>The script packages key, read once (<see cref="Game.ScriptCryptography"/>).</summary>
    internal Game.ScriptCryptography.ProcessState ScriptKey => _scriptKey ??= new();

    /// <summary>Where windows and effects are placed (<see cref="Game.UIRoots"/>).</summary>
    internal Game.UIRoots.ProcessState Roots => _roots ??= new();

    /// <summary>The live log collector (<see cref="Game.LogCat"/>).</summary>
    internal Game.LogCat.ProcessState LogCollector => _logCollector ??= new();

    /// <summary>The trusted key of the settings document and whether unsigned ones pass (<see cref="Game.ContentSigning"/>).</summary>
    internal Game.ContentSigning.ProcessState Signing => _signing ??= new();

    /// <summary>The folder of the shipped tables (<see cref="Game.BuiltinText"/>).</summary>
    internal Game.BuiltinText.ProcessState BuiltinTexts => _builtinTexts ??= new();

    /// <summary>Whether frame meters show their label (<see cref="Game.FpsDisplayState"/>).</summary>
    internal Game.FpsDisplayState.ProcessState Fps => _fps ??= new();

    /// <summary>The installed window templates and Lua behaviours (<see cref="Game.UIManager"/>).</summary>
    internal Game.UIManager.ProcessState WindowSeams => _windowSeams ??= new();

    /// <summary>Where sounds from bundles come from (<see cref="Game.AudioManager"/>).</summary>
    internal Game.AudioManager.ProcessState AudioSeams => _audioSeams ??= new();

    /// <summary>The services installed last (<see cref="HostRuntime.Services"/>).</summary>
    internal HostServices Services { get; set; } = new();

    /// <summary>How many restarts have run since the last install (<see cref="HostRuntime.RestartCount"/>).</summary>
    internal int RestartCount { get; set; }

    /// <summary>Who waits for a session's boot to be made (<see cref="HostRuntime.BootStarted"/>).</summary>
    internal Action<BootSequence>? BootStarted { get; set; }

    /// <summary>The amount bands last parsed, by the table text they came from (<see cref="Game.AmountFormat"/>).</summary>
    internal Game.AmountFormat.ProcessState AmountBands => _amountBands ??= new();

    /// <summary>The limits of the game's Lua environment, set once at start-up (<see cref="Scripting.LuaLimits.Game"/>).</summary>
    internal Scripting.LuaLimits GameLuaLimits { get; set; } = Scripting.LuaLimits.Default;

    /// <summary>The pool of download buffers (<see cref="DownloaderForFileSmart.DFFS_BufferManager"/>); made with the process, as workers take from it too.</summary>
    internal Stack<byte[]> ReceiveBuffers { get; } = new();

    /// <summary>The localized widgets that exist now (<see cref="Game.LocalizedWidgets"/>).</summary>
    internal List<ILocalizedWidget> LocalizedWidgets { get; } = [];

    /// <summary>Who watches bundles open, for diagnostics and tests (<see cref="Game.AssetBundleManager.BundleOpening"/>).</summary>
    internal Game.AssetBundleManager.Watchers BundleWatch => _bundleWatch ??= new();

    /// <summary>The holder object and the component of the persistent manager of <paramref name="managerType"/> (<see cref="DDOLSingleton{T}"/>).</summary>
    internal PersistentSlot PersistentManager(Type managerType)
    {
        if (!_persistentManagers.TryGetValue(managerType, out var slot))
        {
            slot = new PersistentSlot();
            _persistentManagers.Add(managerType, slot);
        }

        return slot;
    }

    /// <summary>Where one persistent manager lives: its holder object and its component, once found or made.</summary>
    internal sealed class PersistentSlot
    {
        /// <summary>The holder scene object ("DDOLGameObject").</summary>
        internal SceneObject? Holder { get; set; }

        /// <summary>The manager component.</summary>
        internal ScriptComponent? Manager { get; set; }
    }
}
