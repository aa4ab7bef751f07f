/*
 * Parses a command line, applies it, and checks that the data folder, language and server address
 * arrive in the engine's and the server defaults' static settings. Those settings outlive the
 * test, so its finally block puts them back and then deletes the temporary folder.
 */
using Shoal.Desktop.CommandLine;
using Shoal.Engine;

namespace Shoal.Desktop.Tests.CommandLine;

public class OptionsApplyTests
{
    [Theory]
    [InlineData("zh-CN", Language.ChineseSimplified)]
    [InlineData("zh-TW", Language.ChineseTraditional)]
    [InlineData("en", Language.English)]
    public void The_options_reach_the_engine_and_host_settings(string lang, Language expected)
    {
        var data = Directory.CreateTempSubdirectory("shoal-apply-");
        var previousPath = Application.PersistentDataPath;
        try
        {
            var options = DesktopCommandLine.Parse(["--data-dir", data.FullName, "--lang", lang, "--server", "http://127.0.0.1:9123/"]).Options!;

            DesktopProgram.Apply(options);

            Assert.Equal(data.FullName.Replace('\\', '/').TrimEnd('/'), Application.PersistentDataPath);
            Assert.Equal(expected, Application.SystemLanguage);
            // The address was given with a slash at its end and is expected back without it.
            Assert.Equal("http://127.0.0.1:9123", ServerDefaults.BaseUrl);
        }
        finally
        {
            Application.PersistentDataPath = previousPath;
            Application.ResetSystemLanguage();
            ServerDefaults.Configure(null);
            data.Delete(recursive: true);
        }
    }
}
