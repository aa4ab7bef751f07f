using Game.TimerAlgorithm;

namespace Game;

/// <summary>
/// The host's services that live for the whole process, as instances: what a restart keeps by
/// design (the timer wheel, the translations and the chosen language...). <see cref="HostRuntime.Process"/> is the one instance; the static
/// names the scripts and the host's code use are thin accessors over it. Each service is made on
/// first use, as its static form was. Main thread only.
/// </summary>
public sealed class HostProcess
{
    private TimerWheel? _timers;
    private I18n.ProcessState? _translations;
    private LocaleSelector.ProcessState? _locale;
    private BasicLib.BasicDefine.ProcessState? _defines;
    private Game.SysDefines.ProcessState? _sysDefines;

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
}
