/*
 * Checks how the program takes its options, from the command line and from a settings file. Some
 * tests call Program.Main in this process and read its exit code: 0 for a finished headless run, 2
 * for a wrong option or an unreadable settings file. The others apply the parser and the settings
 * file to a GameSettings object directly, so that they can look at the resulting values, errors
 * and warnings.
 */
using Tamberlyn.Settings;

namespace Tamberlyn.EndToEnd.Tests;

/// <summary>
/// Shares its collection with the window tests, which also enter the program in this process; xUnit
/// runs the tests of one collection one at a time.
/// </summary>
[Collection("program's main")]
public sealed class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case finds data left by another.
    /// </summary>
    private readonly TempFolder _temp = new("tamberlyn-program");
    private string Folder => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Headless_run_of_thirty_frames_exits_cleanly_and_makes_the_data_folder()
    {
        var data = Path.Combine(Folder, "data");

        var code = Program.Main(["--headless", "--frames", "30", "--data-folder", data]);

        Assert.Equal(0, code);
        Assert.True(Directory.Exists(data));
    }

    /// <summary>
    /// Each case breaks one rule: 70000 is above the highest port, 65535; the second key pin holds
    /// letters that are not hex digits; 960 lacks a height.
    /// </summary>
    [Theory]
    [InlineData("--server-port", "70000")]
    [InlineData("--server-port", "80x")]
    [InlineData("--server-key-pin", "abc")]
    [InlineData("--server-key-pin", "zz00000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("--announcement-url", "ftp://example.org/list")]
    [InlineData("--content-folder", "/no/such/folder")]
    [InlineData("--window-size", "960")]
    [InlineData("--window-size", "100x100")]
    [InlineData("--window-size", "960x-540")]
    [InlineData("--frames", "0")]
    [InlineData("--scene", "no-such-scene")]
    [InlineData("--no-such-option", "1")]
    public void A_wrong_option_is_an_error_line_and_exit_code_2(string option, string value)
    {
        // The tested option comes last, after valid ones. In the --frames case the option
        // therefore appears twice, as 1 and then 0, and must still be refused.
        var code = Program.Main(["--headless", "--frames", "1", "--data-folder", Folder, option, value]);

        Assert.Equal(2, code);
    }

    /// <summary>
    /// The first case is not valid JSON. The others are, but have the wrong shape: a list at the
    /// root, text for a port, an object for a host.
    /// </summary>
    [Theory]
    [InlineData("{ \"serverPort\": 8012,, }")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"serverPort\": \"high\" }")]
    [InlineData("{ \"serverHost\": { \"name\": \"x\" } }")]
    public void A_broken_settings_file_is_an_error_line_and_exit_code_2(string json)
    {
        var path = Path.Combine(Folder, "broken.json");
        File.WriteAllText(path, json);

        var code = Program.Main(["--headless", "--frames", "1", "--data-folder", Folder, "--settings", path]);

        Assert.Equal(2, code);
    }

    [Fact]
    public void Command_line_overrides_the_settings_file_and_unknown_keys_are_only_warned_about()
    {
        var path = Path.Combine(Folder, "tamberlyn.json");
        File.WriteAllText(path, """
            { "serverHost": "play.example.org", "serverPort": 9000, "clientVersion": "2.3.4",
              "serverKeyPin": "ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789", "colour": "blue", "windowSize": "960X540" }
            """);

        var line = CommandLine.Parse(["--settings", path, "--server-port=9100", "--data-folder", Folder]);
        var settings = new GameSettings();
        List<string> errors = [], warnings = [];
        SettingsFile.Apply(line.SettingsPath, settings, errors, warnings);
        // Overrides go in after the file, so port 9100 replaces the file's 9000. A null result
        // means that the value was accepted.
        foreach (var (setting, value) in line.Overrides) Assert.Null(setting.Apply(settings, value));

        Assert.Empty(errors);
        // The one warning is for "colour", the key that is no setting.
        Assert.Single(warnings);
        Assert.Equal("play.example.org", settings.ServerHost);
        Assert.False(settings.UsesLocalServer);
        Assert.Equal(9100, settings.ServerPort);
        Assert.Equal("2.3.4", settings.ClientVersion);
        // The file gives the pin in capitals; the settings hold it in lower case.
        Assert.Equal("abcdef0123456789abcdef0123456789abcdef0123456789abcdef0123456789", settings.ServerKeyPin);
        Assert.Equal(Path.GetFullPath(Folder), settings.DataFolder);
        Assert.Equal((960, 540), (settings.WindowWidth, settings.WindowHeight));
    }

    [Fact]
    public void The_default_settings_beside_the_program_are_valid_and_start_the_local_server()
    {
        var settings = new GameSettings();
        List<string> errors = [], warnings = [];

        SettingsFile.Apply(SettingsFile.DefaultPath, settings, errors, warnings);

        Assert.True(File.Exists(SettingsFile.DefaultPath));
        Assert.Empty(errors);
        Assert.Empty(warnings);
        Assert.True(settings.UsesLocalServer);
        Assert.Equal(GameSettings.DefaultPort, settings.ServerPort);
        Assert.Equal(new ServerEndpoint("127.0.0.1", 8012), GameServerChoice.Choose(settings, new NoLocalServerLauncher()));
    }
}
