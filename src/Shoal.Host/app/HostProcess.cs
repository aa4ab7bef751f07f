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

    /// <summary>The timer wheel behind every timer of the host (<see cref="TimerLayering"/>).</summary>
    internal TimerWheel Timers => _timers ??= new TimerWheel();

    /// <summary>The translation table in use (<see cref="I18n"/>).</summary>
    internal I18n.ProcessState Translations => _translations ??= new();

    /// <summary>The chosen language and the language package it came from (<see cref="LocaleSelector"/>).</summary>
    internal LocaleSelector.ProcessState Locale => _locale ??= new();
}
