/*
 * Checks what the command line accepts, what it refuses, and the words it refuses with. Each test
 * goes through the Parse helper, which parses the arguments and reads the options without starting
 * the game. Accepted lines are compared as a whole GameOptions value, refused ones by their error
 * messages. The refusals run from single bad values through unusable paths to options that exclude
 * each other.
 */
namespace Quorrel.Archery.Tests;

public class BootCommandLineTests
{
    /// <summary>
    /// Returns either errors or options: the options stay null as soon as parsing reports an error,
    /// so a test asserts that the errors are empty before it uses them.
    /// </summary>
    private static (GameOptions? Options, IReadOnlyList<string> Errors) Parse(params string[] args)
    {
        GameOptions? seen = null;
        var command = ArcheryCommandLine.Create();
        var result = command.Parse(args);
        var errors = result.Errors.Select(e => e.Message).ToList();
        if (errors.Count == 0)
        {
            // Read the options the way the action does, without running a host.
            seen = ArcheryCommandLine.ReadOptions(result);
        }
        return (seen, errors);
    }

    [Fact]
    public void Every_option_reaches_the_options_record()
    {
        // The values differ from the defaults, for example 720 by 1280 against 540 by 960, so an
        // option that got lost on the way would show in the comparison.
        var (options, errors) = Parse(
            "--headless", "--frames", "120", "--screenshot", "shot.png", "--autoplay", "--levels", "3", "--seed", "42",
            "--data-dir", "some/dir", "--reset-progress", "--width", "720", "--height", "1280",
            "--safe-area", "0,80,720,1100", "--msaa", "off", "--reduced-scene", "off", "--validate", "--verbose");

        Assert.Empty(errors);
        Assert.Equal(
            new GameOptions
            {
                Headless = true, Frames = 120, ScreenshotPath = "shot.png", Autoplay = true, Levels = 3, Seed = 42,
                DataDir = "some/dir", ResetProgress = true, Width = 720, Height = 1280,
                SafeArea = new SafeAreaOption(0, 80, 720, 1100), Msaa = false, ReducedScene = false, Validate = true,
                Verbose = true,
            },
            options);
    }

    [Fact]
    public void Without_options_the_window_defaults_apply()
    {
        var (options, errors) = Parse();
        Assert.Empty(errors);
        Assert.Equal(new GameOptions(), options);
        // Msaa has three states: null when the option is absent, and false for "off" as in the
        // test above. Turning null into false would take the choice away from the host.
        Assert.Equal((540, 960, (bool?)null), (options!.Width, options.Height, options.Msaa)); // MSAA left to the host
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--width", "-5")]
    [InlineData("--safe-area", "1,2,3")]
    [InlineData("--safe-area", "0,0,0,100")]
    [InlineData("--msaa", "maybe")]
    [InlineData("--reduced-scene", "half")]
    [InlineData("--unknown", "1")]
    public void Bad_values_are_refused_with_a_message(string option, string value)
    {
        var (_, errors) = Parse(option, value);
        Assert.NotEmpty(errors);
        // Only the presence of readable text is required here, so the wording of these messages
        // can change without breaking the test.
        Assert.All(errors, e => Assert.False(string.IsNullOrWhiteSpace(e)));
    }

    [Theory]
    [InlineData("--width", "99999", "'99999' is not a window size: a whole number of pixels from 1 to 8192.")]
    [InlineData("--height", "20000", "'20000' is not a window size: a whole number of pixels from 1 to 8192.")]
    [InlineData("--width", "0", "'0' is not a window size: a whole number of pixels from 1 to 8192.")]
    [InlineData("--screenshot", "", "--screenshot: the screenshot path is empty.")]
    [InlineData("--screenshot", ".", "--screenshot: the screenshot path '.' is a folder, not a file.")]
    [InlineData("--screenshot", "shots/", "--screenshot: the screenshot path 'shots/' is a folder, not a file.")]
    [InlineData("--screenshot", "shot.jpg", "--screenshot: the screenshot path 'shot.jpg' does not end in .png.")]
    public void Window_sizes_and_screenshot_paths_that_cannot_work_are_refused_before_a_window_opens(string option, string value, string message)
    {
        var (_, errors) = Parse(option, value);
        // Comparing with a list of one also proves that a bad value is reported once, with no
        // second message from another check.
        Assert.Equal([message], errors);
    }

    [Fact]
    public void The_largest_window_size_is_accepted()
    {
        // 8192 is the upper limit named in the refusal messages and is itself allowed; this guards
        // against an off-by-one in that check.
        var (options, errors) = Parse("--width", "8192", "--height", "8192");
        Assert.Empty(errors);
        Assert.Equal((8192, 8192), (options!.Width, options.Height));
    }

    [Theory]
    [InlineData("--record", "no such folder/run.replay", "--record: the folder '*/no such folder' does not exist.")]
    [InlineData("--record", ".", "--record: '.' is a folder; give a file name.")]
    [InlineData("--record", "long", "--record: a name in '*' is longer than 255 bytes.")]
    [InlineData("--record", "run\uFFFD.replay", "--record: 'run\uFFFD.replay' holds bytes that are not UTF-8 text; the file would get another name.")]
    [InlineData("--data-dir", "data\uFFFD", "--data-dir: 'data\uFFFD' holds bytes that are not UTF-8 text; the file would get another name.")]
    [InlineData("--out", "out\uFFFD", "--out: 'out\uFFFD' holds bytes that are not UTF-8 text; the file would get another name.")]
    [InlineData("--out", "{bin}Quorrel.Archery.dll", "--out: '{bin}Quorrel.Archery.dll' is a file, not a folder.")]
    public void Paths_that_would_write_elsewhere_or_fail_are_refused_with_one_line(string option, string value, string message)
    {
        // Attribute arguments must be constants, so values known only at run time are filled in
        // here. "long" becomes 300 letters plus ".replay", 307 bytes and so over the limit of 255,
        // and {bin} becomes the folder the tests run from, where the named assembly exists as a
        // file.
        value = value == "long" ? new string('r', 300) + ".replay" : value.Replace("{bin}", AppContext.BaseDirectory, StringComparison.Ordinal);
        var (_, errors) = Parse(option, value);
        var error = Assert.Single(errors);
        // A '*' in the expected message stands for a path that depends on the machine, so only the
        // text before and after it is compared. Without a '*' the split gives one part, and both
        // asserts then check the full message.
        var parts = message.Replace("{bin}", AppContext.BaseDirectory, StringComparison.Ordinal).Split('*');
        Assert.StartsWith(parts[0], error, StringComparison.Ordinal);
        Assert.EndsWith(parts[^1], error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--balance", "--replay", "r.replay" }, "--balance and --replay cannot be used together: run them one at a time.")]
    [InlineData(new[] { "--report", "--balance" }, "--balance and --report cannot be used together: run them one at a time.")]
    [InlineData(new[] { "--validate", "--balance" }, "--balance and --validate cannot be used together: run them one at a time.")]
    [InlineData(new[] { "--merge", "a.csv", "--balance" }, "--balance and --merge cannot be used together: run them one at a time.")]
    [InlineData(new[] { "--replay", "r.replay", "--record", "s.replay" }, "--record records a game; it cannot be used with --replay.")]
    public void Tools_asked_for_together_are_refused_with_one_line(string[] args, string message)
    {
        var (_, errors) = Parse(args);
        // The message names the tools in a fixed order whatever order they were typed in:
        // "--report --balance" is still answered with --balance first.
        Assert.Equal([message], errors);
    }
}
