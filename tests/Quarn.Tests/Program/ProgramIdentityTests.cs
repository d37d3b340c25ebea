/*
 * Checks command-line parsing, the version and start-up line, and the font lookup by calling the
 * program's classes directly. Options.Parse reports a refusal through its error text, and its
 * longer overloads take the environment lookup and the platform flag as arguments, so those cases
 * do not depend on the machine. The start-up tests tie BuildInfo.StartupLine to what LogStartup
 * sends through Log, whose settings are static. The font test reads the real environment and
 * content folder instead.
 */
using System;
using System.IO;
using Kiln;
using Kiln.Raylib;
using Kiln.Raylib.UI;
using Quarn.Desktop;
using Xunit;

namespace Quarn.Tests.Program;

/// <summary>The program says which build it is, logs where it runs, and finds the fonts it ships.</summary>
public class ProgramIdentityTests
{
    /// <summary>
    /// A string like 1.2.3+0a1b2c3 passes, while a bare 1.2.3 or anything after the hash fails, so
    /// the result depends on how the build was stamped.
    /// </summary>
    [Fact]
    public void The_version_names_the_release_and_the_commit()
    {
        // Built from a git checkout, the version carries the commit after a '+'.
        Assert.Matches(@"^\d+\.\d+\.\d+\+[0-9a-f]{7,12}$", BuildInfo.Version);
    }

    [Fact]
    public void Version_is_an_option_of_its_own()
    {
        var options = Options.Parse(new[] { "--version" }, out var error);
        Assert.Null(error);
        Assert.True(options!.Version);
        Assert.Contains("--version", Options.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void The_start_up_line_names_version_system_and_runtime()
    {
        string line = BuildInfo.StartupLine();
        Assert.Contains(BuildInfo.Version, line, StringComparison.Ordinal);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.OSDescription, line, StringComparison.Ordinal);
        Assert.Contains(".NET", line, StringComparison.Ordinal);
    }

    [Fact]
    public void The_start_up_line_is_logged_even_when_only_warnings_are_kept()
    {
        var capture = new System.Collections.Generic.List<LogLine>();
        // Log's settings outlive this test, so the three are kept here and put back in the finally
        // block even when a call throws.
        var before = (Log.Capture, Log.MinimumLevel, Log.ToStderr);
        Log.Capture = capture;
        Log.MinimumLevel = LogLevel.Warning;
        Log.ToStderr = false;
        try
        {
            BuildInfo.LogStartup();
            // This is the control: at Warning level it must be dropped, so a single captured line
            // shows both that the filter worked and that the start-up line got past it.
            Log.Message("an ordinary information line");
        }
        finally
        {
            (Log.Capture, Log.MinimumLevel, Log.ToStderr) = before;
        }
        var line = Assert.Single(capture);
        Assert.Equal(BuildInfo.StartupLine(), line.Text);
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "unknown option -psn_0_1234567")]
    public void The_macOS_process_serial_number_argument_is_passed_over_there_only(bool macOS, string? expectedError)
    {
        // The Finder can start an app bundle with this argument; anywhere else it is a mistake like any other.
        var options = Options.Parse(new[] { "-psn_0_1234567", "--stats" }, _ => null, macOS, out var error);
        Assert.Equal(expectedError, error);
        // On macOS the --stats after the skipped argument must still take effect; null options
        // from a refusal count as false.
        Assert.Equal(macOS, options?.Stats ?? false);
    }

    [Fact]
    public void Only_an_explicit_size_is_marked_as_given()
    {
        Assert.False(Options.Parse(Array.Empty<string>(), out _)!.SizeGiven);
        var sized = Options.Parse(new[] { "--size", "800x600" }, out _)!;
        Assert.True(sized.SizeGiven);
        Assert.Equal((800, 600), (sized.Width, sized.Height));
    }

    [Fact]
    public void The_shipped_fonts_are_found_before_the_system_s()
    {
        // With the variable set the test returns early and counts as passed, having checked
        // nothing.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("QUARN_FONT_DIR")))
        {
            return;
        }
        string fonts = Path.Combine(DataDirectory.DefaultContentRoot(), "Fonts");
        Assert.Equal(Path.Combine(fonts, "DejaVuSans.ttf"), UiFonts.RegularPath);
        Assert.True(File.Exists(Path.Combine(fonts, "DejaVuSans-Bold.ttf")));
        Assert.True(File.Exists(Path.Combine(fonts, "LICENSE.txt")));
    }

    [Theory]
    [InlineData(new string[0], null, ShadowQuality.Medium)]
    [InlineData(new[] { "--shadows", "low" }, null, ShadowQuality.Low)]
    [InlineData(new[] { "--shadows", "HIGH" }, null, ShadowQuality.High)]
    [InlineData(new string[0], "high", ShadowQuality.High)]
    [InlineData(new[] { "--shadows", "low" }, "high", ShadowQuality.Low)]
    public void Shadow_quality_comes_from_the_option_then_the_environment(string[] args, string? environment, ShadowQuality expected)
    {
        // The lookup answers for one variable and gives null for others. With "low" as option and
        // "high" in the environment the result is Low; with neither it is Medium.
        var options = Options.Parse(args, name => name == Options.ShadowsVariable ? environment : null, out var error);
        Assert.Null(error);
        Assert.Equal(expected, options!.Shadows);
    }

    [Theory]
    [InlineData(new[] { "--shadows" }, null)]
    [InlineData(new[] { "--shadows", "ultra" }, null)]
    [InlineData(new string[0], "2048")]
    public void A_shadow_quality_that_is_not_one_is_refused(string[] args, string? environment)
    {
        // A missing value, an unknown word and a bad environment value are refused alike, with
        // null options.
        Assert.Null(Options.Parse(args, name => name == Options.ShadowsVariable ? environment : null, out var error));
        Assert.Contains("low, medium or high", error, StringComparison.Ordinal);
    }
}
