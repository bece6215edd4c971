/*
 * Pins down how CommandLine.Parse turns arguments into options: values, defaults, bot settings and
 * the input it refuses. Parse reports through its result, with Ok and Options on success and a
 * message in Error on bad input, so the tests check Ok before they use Options. Usage is checked
 * separately against a list of flags.
 */
using Peelery.Desktop;

namespace Peelery.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // Mixes the two spellings, a value as the next argument and a value after an equals sign.
        // The seed also shows that a value may start with a single dash.
        var r = CommandLine.Parse(new[]
        {
            "--headless", "--frames", "240", "--report", "run.json", "--screenshot=shot.png", "--data-dir", "/tmp/d",
            "--level", "7", "--seed", "-3", "--unlock-controls", "--bot", "--debug", "--debug-client", "10.0.0.2",
            "--content-dir", "/tmp/c", "--window", "800x600", "--tutorial-review", "/tmp/t", "--tutorial-step", "Life",
            "--until-gameplay",
        });
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.True(o.Headless);
        Assert.Equal(240, o.Frames);
        Assert.Equal("run.json", o.ReportPath);
        Assert.Equal("shot.png", o.ScreenshotPath);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(7, o.Level);
        Assert.Equal(-3, o.Seed);
        Assert.True(o.UnlockControls && o.Bot && o.Debug && o.UntilGameplay);
        Assert.Equal("10.0.0.2", o.DebugClient);
        Assert.Equal("/tmp/c", o.ContentDir);
        Assert.Equal((800, 600), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(("/tmp/t", "Life"), (o.TutorialReviewDir, o.TutorialStep));
    }

    [Fact]
    public void No_arguments_means_an_interactive_windowed_run()
    {
        // With nothing given, Frames is null, which is different from a number of frames, and the
        // window is 540 by 960.
        var o = CommandLine.Parse(Array.Empty<string>()).Options!;
        Assert.False(o.Headless);
        Assert.Null(o.Frames);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// Covers unknown names, missing values, values that are no number and numbers out of range.
    /// "--report --headless" is refused because an option name is not taken as the missing value,
    /// and "10x10" is well formed but too small.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--level", "-1")]
    [InlineData("--report")]
    [InlineData("--report", "--headless")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "wide")]
    [InlineData("headless")]
    public void Bad_input_is_rejected_with_a_message(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.False(string.IsNullOrWhiteSpace(r.Error));
    }

    [Fact]
    public void Usage_mentions_every_option()
    {
        // This list is kept by hand, so a new option has to be added here to be covered.
        foreach (var flag in new[] { "--headless", "--frames", "--report", "--screenshot", "--data-dir", "--level", "--seed", "--unlock-controls", "--bot", "--bot-levels", "--bot-speed", "--debug", "--debug-client", "--tutorial-review", "--tutorial-step", "--help" })
            Assert.Contains(flag, CommandLine.Usage);
    }

    /// <summary>
    /// A strategy is optional, so "--bot --headless" must leave "--headless" to be read as an
    /// option and keep "greedy". "--bot-levels=5" turns the bot on by itself and gives a range from
    /// 5 to 5. Without a range both ends are null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bot" }, "greedy", null, null)]
    [InlineData(new[] { "--bot", "--headless" }, "greedy", null, null)]
    [InlineData(new[] { "--bot", "solver", "--headless" }, "solver", null, null)]
    [InlineData(new[] { "--bot=random", "--seed", "1" }, "random", null, null)]
    [InlineData(new[] { "--bot", "solver", "--bot-levels", "1-32" }, "solver", 1, 32)]
    [InlineData(new[] { "--bot-levels=5" }, "greedy", 5, 5)]
    public void The_bot_takes_an_optional_strategy_and_a_level_range(string[] args, string strategy, int? first, int? last)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        Assert.True(r.Options!.Bot);
        Assert.Equal(strategy, r.Options.BotStrategy);
        Assert.Equal(first, r.Options.BotFirstLevel);
        Assert.Equal(last, r.Options.BotLastLevel);
        Assert.Null(r.Options.BotSpeed);
        // Parses the same arguments again with a speed added, which shows that BotSpeed is null
        // only when not given and that it combines with each form above.
        Assert.Equal(1.5f, CommandLine.Parse(args.Append("--bot-speed").Append("1.5").ToArray()).Options!.BotSpeed);
    }

    /// <summary>
    /// Refuses an unknown strategy, a range that runs backwards or starts below 1, and a speed of
    /// 0.5 or 26, which lie outside the accepted range; 1.5 is accepted in the test above.
    /// </summary>
    [Theory]
    [InlineData("--bot", "clever")]
    [InlineData("--bot-levels", "3-1")]
    [InlineData("--bot-levels", "0-4")]
    [InlineData("--bot-levels", "one-two")]
    [InlineData("--bot-levels")]
    [InlineData("--bot", "--bot-speed", "0.5")]
    [InlineData("--bot", "--bot-speed", "26")]
    [InlineData("--bot", "--bot-speed", "fast")]
    public void Bad_bot_options_are_rejected(params string[] args)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        // The message has to name the option; "--bot" also matches "--bot-levels" and
        // "--bot-speed".
        Assert.Contains("--bot", r.Error);
    }
}
