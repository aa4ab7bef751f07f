namespace Shoal.Host.Boot;

/// <summary>
/// What a session asks of the host around it, given by the composition root, so that the boot names
/// neither the root nor the scripts: the scripts' side of the session, the module update of a
/// module and where it loads the installed content, the in-process restart, and who waits for a boot to be made.
/// </summary>
/// <param name="Scripts">The scripts' side of the session (one per session).</param>
/// <param name="ModuleUpdates">Makes the update of a module (the installed services' choice, the resource server's by default).</param>
/// <param name="Restart">Runs the in-process restart.</param>
/// <param name="BootStarted">Told each boot of the session as it is made, before it runs.</param>
/// <param name="ModuleContent">Where the session's module updates load a module's installed bundle manifest and scripts.</param>
public sealed record SessionHooks(IBootScripts Scripts, Func<string, IModuleUpdate> ModuleUpdates, Action Restart, Action<BootSequence> BootStarted, IModuleContent ModuleContent);
