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
        Assert.Equal($"busline {BuslineGame.Version}\n", r.Out.Replace("\r", ""));
        Assert.Matches(@"^\d+\.\d+\.\d+$", BuslineGame.Version); // the build carries no commit hash or suffix
        Assert.Equal("", r.Err);
    }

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
        Assert.Contains("did you mean --frames?", r.Err);
    }

    [Fact]
    public void Window_options_under_headless_are_named_in_one_warning_each_and_the_run_goes_on()
    {
        var dir = HostRun.TempDir();
        var r = HostRun.Run("--headless", "--data-dir", dir, "--frames", "2", "--width", "800", "--height=600", "--mute", "--fullscreen");
        Assert.Equal(0, r.Code);
        var warnings = r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("busline: warning: ")).ToList();
        Assert.Equal(4, warnings.Count);
        foreach (var o in new[] { "--width", "--height", "--mute", "--fullscreen" }) Assert.Single(warnings, w => w.Contains(o + " does nothing with --headless"));
        Assert.Empty(CommandLine.Parse(new[] { "--width", "800", "--mute" }).Warnings);
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_fails_instead_of_writing_nothing()
    {
        var dir = HostRun.TempDir();
        var shot = Path.Combine(dir, "x.png");
        var r = HostRun.Run("--headless", "--data-dir", dir, "--frames", "2", "--screenshot", shot);
        Assert.Equal(2, r.Code);
        Assert.Contains("--screenshot needs a window", r.Err);
        Assert.False(File.Exists(shot));
    }
}
