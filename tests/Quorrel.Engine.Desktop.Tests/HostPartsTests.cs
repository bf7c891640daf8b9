/*
 * Checks the parts of the desktop host that work without opening a window: finding display
 * problems, refusing bad options, mapping library log levels, recognising software renderers, and
 * choosing fonts and codepoints. The tests are independent and share no state. Most feed plain
 * values to one static method, and the font test works in a temporary folder of its own.
 */
using Quorrel.Engine.Core;
using Raylib_cs;

namespace Quorrel.Engine.Desktop.Tests;

public class HostPartsTests
{
    [Theory]
    [InlineData(null, null, "no display is set")]
    [InlineData("", "wayland-0", "XWayland")]
    [InlineData(":98765", null, "cannot be opened")]
    public void A_missing_display_is_reported_before_any_window_is_tried(string? display, string? wayland, string expected)
    {
        // Both settings are passed in, so the result does not hang on the variables of the machine
        // running the test. Where the X11 library itself is absent, a message naming libX11 is
        // accepted in place of the expected one.
        var problem = DisplayProbe.FindProblem(display, wayland);
        Assert.NotNull(problem);
        Assert.True(problem.Contains(expected, StringComparison.Ordinal) || problem.Contains("libX11", StringComparison.Ordinal), problem);
    }

    [Theory]
    [InlineData(99999, 960, null, "the window size 99999 x 960 is not within 1 to 8192 pixels a side")]
    [InlineData(540, 0, null, "the window size 540 x 0 is not within 1 to 8192 pixels a side")]
    [InlineData(540, 960, "", "the screenshot path is empty")]
    [InlineData(540, 960, "shot.jpg", "the screenshot path 'shot.jpg' does not end in .png")]
    public void Options_that_cannot_work_are_refused_before_the_display_is_asked(int width, int height, string? screenshot, string problem)
    {
        var options = new DesktopHostOptions { Width = width, Height = height, ScreenshotPath = screenshot };

        // The exception type shows the order of the checks: the options are refused as an argument
        // error, so these cases also run where there is no display.
        var error = Assert.Throws<ArgumentException>(() => DesktopHost.Open(options));

        Assert.Equal($"Cannot open a window: {problem}.", error.Message);
    }

    [Fact]
    public void The_display_error_tells_the_player_about_headless_runs()
    {
        // The reason passed in does not mention the option, so the hint must come from the
        // exception's own message.
        var error = new DisplayUnavailableException("no display is set");
        Assert.Contains("--headless", error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(TraceLogLevel.Info, false, LogLevel.Debug)]
    [InlineData(TraceLogLevel.Debug, false, LogLevel.Debug)]
    [InlineData(TraceLogLevel.Warning, false, LogLevel.Warning)]
    [InlineData(TraceLogLevel.Warning, true, LogLevel.Debug)]
    [InlineData(TraceLogLevel.Error, true, LogLevel.Error)]
    [InlineData(TraceLogLevel.Fatal, false, LogLevel.Error)]
    public void Library_log_lines_map_to_engine_levels(TraceLogLevel level, bool quiet, LogLevel expected)
    {
        // The quiet flag lowers a warning to Debug but leaves an error at Error.
        Assert.Equal(expected, RaylibLog.Map(level, quiet));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    public void Software_renderers_are_told_apart_from_hardware(string renderer, bool software)
    {
        // A hardware row also carries the name Mesa, so that word alone must not mark a renderer
        // as software.
        Assert.Equal(software, GpuInfo.IsSoftware(renderer));
    }

    [Fact]
    public void Font_candidates_must_be_existing_font_files()
    {
        var folder = Directory.CreateTempSubdirectory("fonts");
        try
        {
            var text = Path.Combine(folder.FullName, "readme.txt");
            var font = Path.Combine(folder.FullName, "Sans.ttf");
            // Both files are empty, so existence and extension have to decide. The missing .ttf
            // fails the first test and the .txt the second, which leaves the third candidate.
            File.WriteAllText(text, "");
            File.WriteAllText(font, "");
            Assert.Equal(font, FontFinder.FirstExisting([Path.Combine(folder.FullName, "missing.ttf"), text, font]));
            Assert.Null(FontFinder.FirstExisting([text]));
        }
        finally
        {
            // Runs when an assertion throws too, so no folder is left behind.
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_codepoints_cover_ascii_and_the_symbols_the_game_shows()
    {
        var codepoints = FontSet.Codepoints;
        // Each symbol here is a single UTF-16 unit, so casting the char gives its codepoint. A
        // symbol outside that range would arrive as two surrogates.
        foreach (var c in "AZaz09 %#×°•✓…")
            Assert.Contains((int)c, codepoints);
        Assert.Equal(codepoints.Length, codepoints.Distinct().Count());
    }
}
