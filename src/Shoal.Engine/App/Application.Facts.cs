using System.Globalization;

namespace Shoal.Engine;

public static partial class Application
{
    /// <summary>
    /// The device's language: the operating system's user-interface culture mapped by
    /// <see cref="LanguageMapping"/>, unless set (tests and the command line may set it; setting
    /// null goes back to the system's).
    /// </summary>
    public static Language SystemLanguage
    {
        get => State.SystemLanguage ?? LanguageMapping.FromCulture(CultureInfo.CurrentUICulture);
        set => State.SystemLanguage = value;
    }

    /// <summary>Clears a language set with <see cref="SystemLanguage"/>, so the system's is read again.</summary>
    public static void ResetSystemLanguage() => State.SystemLanguage = null;
}
