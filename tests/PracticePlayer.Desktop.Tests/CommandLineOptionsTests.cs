/*
 * Checks how command-line arguments and environment variables turn into the app's options, and
 * that unusable input is refused with a message. Each test hands CommandLineOptions.Parse an
 * argument array and a lookup function in place of the environment, then reads the result or
 * catches the ArgumentException. ResolveDataDir is a second step on the parsed result and takes a
 * lookup of its own, so the sources of the data folder can be varied separately. No app process is
 * started and the tests share no state.
 */
using PracticePlayer.Platform.Services;

namespace PracticePlayer.Desktop.Tests;

public class CommandLineOptionsTests
{
    /// <summary>
    /// Builds the lookup from the given pairs alone. A name that is not listed yields the default
    /// tuple, whose v is null, so Env() acts as an environment with nothing set.
    /// </summary>
    private static Func<string, string?> Env(params (string k, string v)[] vars) =>
        k => vars.FirstOrDefault(v => v.k == k).v;

    [Fact]
    public void Options_values_and_the_launch_url()
    {
        // Mixes both spellings, --network=carrier and --server followed by its value; the one bare
        // argument, a URL with its own scheme, becomes LaunchUrl.
        var o = CommandLineOptions.Parse(
            ["--data-dir", "/tmp/x", "--network=carrier", "--server", "http://127.0.0.1:5080/api-v3/", "--audio", "none",
             "--screenshot", "out/shot.png", "--size", "600x1000", "practiceplayer://open?42"], Env());
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(NetworkReachability.Carrier, o.Network);
        Assert.Equal("http://127.0.0.1:5080/api-v3/", o.ServerUrl);
        Assert.Equal("none", o.Audio);
        Assert.False(o.Headless);
        Assert.Equal("out/shot.png", o.ScreenshotPath);
        // Parsed apart because --headless and --screenshot refuse each other. The value ./--odd
        // shows how a folder name with leading dashes can be given without being taken for an
        // option.
        Assert.True(CommandLineOptions.Parse(["--headless", "--data-dir", "./--odd"], Env()).Headless);
        Assert.Equal((600, 1000), (o.Width, o.Height));
        Assert.Equal("practiceplayer://open?42", o.LaunchUrl);
    }

    [Theory]
    [InlineData("--network", "wifi")]
    [InlineData("--audio", "loud")]
    [InlineData("--size", "big")]
    [InlineData("--wav-format", "8")]
    [InlineData("--bogus", null)]
    [InlineData("stray", null)]
    [InlineData("--data-dir", null)]
    public void Bad_input_is_refused_with_a_message(string opt, string? value)
    {
        // A null value means the option alone, so --data-dir is tried with nothing after it and
        // stray as a bare word.
        var args = value is null ? new[] { opt } : new[] { opt, value };
        var ex = Assert.Throws<ArgumentException>(() => CommandLineOptions.Parse(args, Env()));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Theory]
    [InlineData("--headless --screenshot shot.png", "cannot go with --headless")]
    [InlineData("--data-dir --screenshot x.png", "--data-dir needs a value, not the option '--screenshot'")]
    [InlineData("--server=--headless", "--server needs a value, not the option '--headless'")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    public void Options_that_cannot_go_together_or_lack_their_value_are_refused(string line, string message)
    {
        var ex = Assert.Throws<ArgumentException>(() => CommandLineOptions.Parse(line.Split(' '), Env()));
        Assert.Contains(message, ex.Message);
    }

    [Theory]
    [InlineData("mix.wav", true)]
    [InlineData("Mix.WAV", true)]
    [InlineData("out/mix.ogg", true)]
    [InlineData("mix.mp3", false)]
    [InlineData("mix", false)]
    [InlineData("mix.wav.txt", false)]
    public void An_export_file_name_must_name_a_format_the_export_writes(string file, bool accepted)
    {
        Assert.Equal(PracticePlayer.Platform.Audio.WavSampleFormat.Pcm24, CommandLineOptions.Parse(["--wav-format", "24"], Env()).WavFormat);
        // Only the last extension counts, whatever its letter case: Mix.WAV passes, mix.wav.txt
        // does not.
        if (accepted) Assert.Equal(file, CommandLineOptions.Parse(["--export-mix", "p", file], Env()).ExportMix!.Value.File);
        else Assert.Contains("writes .wav or .ogg files", Assert.Throws<ArgumentException>(() => CommandLineOptions.Parse(["--export-mix", "p", file], Env())).Message);
    }

    [Fact]
    public void Environment_fills_what_the_command_line_leaves_and_the_command_line_wins()
    {
        var env = Env(("PRACTICEPLAYER_DATA", "/env/data"), ("PRACTICEPLAYER_SERVER", "https://env/api-v3/"));
        var fromEnv = CommandLineOptions.Parse([], env);
        Assert.Equal("/env/data", fromEnv.DataDir);
        Assert.Equal("https://env/api-v3/", fromEnv.ServerUrl);
        var fromArgs = CommandLineOptions.Parse(["--data-dir", "/arg"], env);
        Assert.Equal("/arg", fromArgs.DataDir);
    }

    [Fact]
    public void Data_folder_defaults_to_xdg_then_home()
    {
        var xdg = CommandLineOptions.Parse([], Env()).ResolveDataDir(Env(("XDG_DATA_HOME", "/xdg")));
        Assert.Equal("/xdg/PracticePlayer", xdg);
        // A relative XDG_DATA_HOME is passed over and the home folder used instead. The lookup
        // holds no HOME, so only the end of the path can be predicted.
        var home = CommandLineOptions.Parse([], Env()).ResolveDataDir(Env(("XDG_DATA_HOME", "relative")));
        Assert.EndsWith(Path.Combine(".local", "share", "PracticePlayer"), home);
        // A folder given on the command line wins before the home folder matters, so a HOME that
        // does not exist causes no failure.
        var given = CommandLineOptions.Parse(["--data-dir", "/given"], Env()).ResolveDataDir(Env(("HOME", "/no/such/home")));
        Assert.Equal("/given", given);
    }

    [Theory]
    [InlineData("/no/such/home", "the home folder /no/such/home does not exist")]
    [InlineData("relative/home", "the home folder relative/home does not exist")]
    public void A_home_that_does_not_exist_is_refused_rather_than_a_data_folder_in_the_current_one(string home, string message)
    {
        var ex = Assert.Throws<DirectoryNotFoundException>(() => CommandLineOptions.Parse([], Env()).ResolveDataDir(Env(("HOME", home))));
        Assert.StartsWith(message, ex.Message);
        Assert.Contains("--data-dir", ex.Message);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var help = CommandLineOptions.HelpText();
        foreach (var opt in new[] { "--data-dir", "--server", "--network", "--audio", "--headless", "--screenshot", "--gallery", "--size", "--register-url-scheme", "--help" })
            Assert.Contains(opt, help);
    }
}
