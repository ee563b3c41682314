/*
 * Checks what the command line says when asked for help or the version and when an option is
 * misspelt or has no use in a headless run. Most cases go through HostRun.Run and look at the exit
 * code, the two output streams and whether a world was built. Exit code 0 goes with an answer or a
 * finished run, 2 with a refused command line. A null world shows that the host answered without
 * starting the game.
 */
using Busline.Engine.Hosting;
using Busline.Game.Scenes;

namespace Busline.Game.Tests.Hosting;

/// <summary>The command line helping a player who typed something slightly wrong.</summary>
public class HostingCommandLineHelpTests
{
    [Fact]
    public void Version_prints_the_one_version_number_and_runs_nothing()
    {
        var r = HostRun.Run("--version");
        Assert.Equal(0, r.Code);
        Assert.Null(r.World);
        // Dropping the carriage return lets one expected text serve on Windows too, where a
        // written line ends in two characters.
        Assert.Equal($"busline {BuslineGame.Version}\n", r.Out.Replace("\r", ""));
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuslineGame.Version); // the build carries no commit hash or suffix
        Assert.Equal("", r.Err);
    }

    // help and version are answered wherever they stand and whatever else the line holds; help says more, so it wins
    [Theory]
    [InlineData("--version --help", "help")]
    [InlineData("--help --version", "help")]
    [InlineData("--version -h", "help")]
    [InlineData("-h --version", "help")]
    [InlineData("--help --help", "help")]
    [InlineData("-h --help", "help")]
    [InlineData("--bogus --help", "help")]
    [InlineData("--help --bogus", "help")]
    [InlineData("--frames x -h", "help")]
    [InlineData("--scene --help", "help")]
    [InlineData("--version --version", "version")]
    [InlineData("--frames x --version", "version")]
    [InlineData("--version --frames x", "version")]
    [InlineData("--bogus --version", "version")]
    [InlineData("--headless --autopilot --frames 2 --version", "version")]
    [InlineData("--help=yes", "--help takes no value")]
    [InlineData("--version=2", "--version takes no value")]
    public void Help_and_version_together_or_with_other_options_give_one_sane_answer(string line, string answer)
    {
        // A bad value such as "--frames x" is an error by itself, yet help still wins over it, and
        // in "--scene --help" the second word is not swallowed as a scene name. Splitting on
        // single spaces means a row cannot hold a value with a space in it.
        var r = HostRun.Run(line.Split(' '));
        Assert.Null(r.World);
        // The answer column has two uses: "help" and "version" stand for a successful answer, and
        // other text is the exact error expected with exit code 2.
        if (answer == "help" || answer == "version")
        {
            Assert.Equal(0, r.Code);
            Assert.Equal("", r.Err);
            var text = r.Out.Replace("\r", "");
            if (answer == "help") Assert.StartsWith("Usage: busline [options]", text);
            else Assert.Equal($"busline {BuslineGame.Version}\n", text);
        }
        else
        {
            Assert.Equal(2, r.Code);
            Assert.Equal("", r.Out);
            Assert.Equal("busline: error: " + answer, r.Err.Trim());
        }
    }

    /// <summary>
    /// The rows cover swapped, missing and added letters, a wrong separator and wrong case. Names
    /// are case-sensitive, so "--Version" is unknown but still gets its hint. A null suggestion
    /// means that nothing is near enough to offer, as a far-fetched hint would mislead more than
    /// none.
    /// </summary>
    [Theory]
    [InlineData("--framse", "--frames")]
    [InlineData("--headles", "--headless")]
    [InlineData("--data_dir", "--data-dir")]
    [InlineData("--autopliot", "--autopilot")]
    [InlineData("--Version", "--version")]
    [InlineData("--screenshoot", "--screenshot")]
    [InlineData("--fixeddt", "--fixed-dt")]
    [InlineData("--bogus", null)]
    [InlineData("--x", null)]
    [InlineData("--=x", null)]
    public void A_mistyped_option_gets_the_nearest_real_one(string typed, string? suggestion)
    {
        var r = HostRun.Run(typed);
        Assert.Equal(2, r.Code);
        var line = r.Err.Trim();
        Assert.StartsWith($"busline: error: unknown option '{typed}'", line);
        if (suggestion is null) Assert.DoesNotContain("did you mean", line);
        else Assert.Contains($"did you mean {suggestion}?", line);
    }

    [Fact]
    public void A_single_dash_option_is_pointed_at_its_double_dash_form()
    {
        var r = HostRun.Run("-frames", "5");
        Assert.Equal(2, r.Code);
        // The complaint has to be about the option and not about the stray "5" after it.
        Assert.Contains("did you mean --frames?", r.Err);
    }

    [Fact]
    public void Window_options_under_headless_are_named_in_one_warning_each_and_the_run_goes_on()
    {
        var dir = HostRun.TempDir();
        var r = HostRun.Run("--headless", "--data-dir", dir, "--frames", "2", "--width", "800", "--height=600", "--mute", "--fullscreen");
        Assert.Equal(0, r.Code);
        // Filtering by the prefix keeps other lines on the error stream out of the count.
        var warnings = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("busline: warning: ")).ToList();
        Assert.Equal(4, warnings.Count);
        // Four warnings in all and one match per option mean that none is named twice or missed.
        // "--height=600" is named without its value.
        foreach (var o in new[] { "--width", "--height", "--mute", "--fullscreen" }) Assert.Single(warnings, w => w.Contains(o + " does nothing with --headless"));
        // The same options without --headless have a window to act on and raise no warning.
        Assert.Empty(CommandLine.Parse(new[] { "--width", "800", "--mute" }).Warnings);
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_fails_instead_of_writing_nothing()
    {
        var dir = HostRun.TempDir();
        var shot = Path.Combine(dir, "x.png");
        var r = HostRun.Run("--headless", "--data-dir", dir, "--frames", "2", "--screenshot", shot);
        // Code 2 marks this as refused at the start, where a script step that fails during a run
        // gives 1.
        Assert.Equal(2, r.Code);
        Assert.Contains("--screenshot needs a window", r.Err);
        Assert.False(File.Exists(shot));
    }
}
