namespace Shoal.Engine;

/// <summary>
/// One thing a <see cref="RecordingAudioBackend"/> voice was told to do: what would have been heard.
/// </summary>
/// <param name="Seconds">Unscaled seconds since the backend was made.</param>
/// <param name="Voice">The voice's number (from 1, in order of creation).</param>
/// <param name="Action">"play", "stop", "pause", "resume", "volume", "mute" or "end" (a clip that played out).</param>
/// <param name="Clip">The clip's name, or "" when the voice has none.</param>
/// <param name="Volume">The voice's volume after the action.</param>
/// <param name="Mute">The voice's mute switch after the action.</param>
/// <param name="Loop">The voice's loop switch after the action.</param>
public readonly record struct AudioEvent(double Seconds, int Voice, string Action, string Clip, float Volume, bool Mute, bool Loop);
