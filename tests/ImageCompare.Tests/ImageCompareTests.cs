using System;
using System.IO;
using Raylib_cs;
using Xunit;
using RL = Raylib_cs.Raylib;

namespace ImageCompare.Tests;

/// <summary>
/// The golden-picture check CI relies on: a real change to a screen fails it, the renderer's noise does not, and a
/// mistyped command line or an unreadable picture is a usage error (exit 2), never a silent pass.
/// </summary>
public sealed class ImageCompareTests : IDisposable
{
    private static readonly string Golden = Path.Combine(AppContext.BaseDirectory, "golden", "screen-title-540x960.png");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "image-compare-tests", Guid.NewGuid().ToString("N"));

    public ImageCompareTests()
    {
        Directory.CreateDirectory(dir);
        RL.SetTraceLogLevel(TraceLogLevel.Error);
    }

    [Fact]
    public void APictureMatchesItself() => Assert.Equal(Program.Same, Program.Main(new[] { Golden, Golden }));

    [Fact]
    public void ABlockOverTheCoinCounterFails()
    {
        // 30 x 40 pixels over the coins (top right of the title): 0.23 % of the picture.
        string changed = Changed("coins.png", static (ref Image img) => RL.ImageDrawRectangle(ref img, 440, 25, 30, 40, new Color(255, 0, 255, 255)));
        Assert.Equal(Program.Different, Program.Main(new[] { Golden, changed }));
        Assert.True(File.Exists(Path.Combine(dir, "coins.failed.png")));
        Assert.True(File.Exists(Path.Combine(dir, "coins.diff.png")));
        // The rule CI used before (0.5 % of the pixels) let exactly this through.
        Assert.Equal(Program.Same, Program.Main(new[] { Golden, changed, "--max-bad-fraction", "0.005" }));
    }

    [Fact]
    public void RendererNoiseStaysSame()
    {
        // What runs of the same frame differ by: small shifts of every colour and a few hundred stray pixels
        // (under 0.05 % of the picture).
        string noisy = Changed("noise.png", static (ref Image img) =>
        {
            for (int y = 0; y < img.Height; y++)
            {
                for (int x = 0; x < img.Width; x++)
                {
                    var c = RL.GetImageColor(img, x, y);
                    var shifted = new Color((byte)Math.Min(255, c.R + 12), (byte)Math.Max(0, c.G - 12), c.B, c.A);
                    RL.ImageDrawPixel(ref img, x, y, (x * 7 + y * 13) % 2000 == 0 ? new Color(0, 0, 0, 255) : shifted);
                }
            }
        });
        Assert.Equal(Program.Same, Program.Main(new[] { Golden, noisy }));
    }

    [Theory]
    [InlineData("--tolerence", "16")]
    [InlineData("--max-bad", "0.001")]
    [InlineData("--tolerance", "sixteen")]
    [InlineData("--tolerance", "-1")]
    [InlineData("--tolerance", "300")]
    [InlineData("--tolerance", "1.5")]
    [InlineData("--max-bad-fraction", "0,001")]
    [InlineData("--max-bad-fraction", "2")]
    [InlineData("--max-bad-fraction", "")]
    public void AMistypedOptionOrNumberIsAUsageError(string option, string value) =>
        Assert.Equal(Program.Unusable, Program.Main(new[] { Golden, Golden, option, value }));

    [Theory]
    [InlineData("")]
    [InlineData("only-one.png")]
    [InlineData("a.png b.png c.png")]
    [InlineData("a.png b.png --tolerance")]
    public void AWrongNumberOfArgumentsIsAUsageError(string commandLine) =>
        Assert.Equal(Program.Unusable, Program.Main(commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    [Fact]
    public void AMissingOrUnreadablePictureIsAUsageError()
    {
        string garbage = Path.Combine(dir, "garbage.png");
        File.WriteAllText(garbage, "not a picture");
        string empty = Path.Combine(dir, "empty.png");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        Assert.Equal(Program.Unusable, Program.Main(new[] { Golden, Path.Combine(dir, "missing.png") }));
        Assert.Equal(Program.Unusable, Program.Main(new[] { Golden, garbage }));
        Assert.Equal(Program.Unusable, Program.Main(new[] { empty, Golden }));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private delegate void Paint(ref Image image);

    private string Changed(string name, Paint paint)
    {
        var image = RL.LoadImage(Golden);
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        paint(ref image);
        string path = Path.Combine(dir, name);
        Assert.True(RL.ExportImage(image, path));
        RL.UnloadImage(image);
        return path;
    }
}
