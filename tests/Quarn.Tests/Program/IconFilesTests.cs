/*
 * Exports the icons to a temporary folder, decodes each PNG and compares it pixel by pixel with
 * what GameIcon gives for that size. Export answers null on success and a problem text on failure,
 * and both outcomes are checked, as is the parsing of the option. xUnit builds a new instance per
 * test, so each has its own folder, which Dispose removes.
 */
using System;
using System.IO;
using Kiln;
using Quarn.Desktop;
using Xunit;

namespace Quarn.Tests.Program;

/// <summary>The icon files the release packages are made from: every size, the window icon's pixels, readable PNG.</summary>
public sealed class IconFilesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarn-icon-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void Every_size_is_written_as_a_png_holding_the_window_icons_pixels()
    {
        // Neither this folder nor its parent exists yet, so Export has to create both.
        Assert.Null(IconFiles.Export(Path.Combine(dir, "icons")));
        Assert.Equal([16, 24, 32, 48, 64, 128, 256, 512], IconFiles.Sizes);
        foreach (int size in IconFiles.Sizes)
        {
            var tex = PngReader.Decode(File.ReadAllBytes(Path.Combine(dir, "icons", IconFiles.FileName(size))));
            Assert.Equal((size, size), (tex.width, tex.height));
            var want = GameIcon.Pixels(size);
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // The texture's rows run from the bottom; the icon's from the top.
                    var c = tex.GetPixel(x, size - 1 - y);
                    // Four bytes per pixel, row after row: at size 16, x 3, y 2 starts at (2 * 16
                    // + 3) * 4 = 140.
                    int i = (y * size + x) * 4;
                    var got = (Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
                    if (got != (want[i], want[i + 1], want[i + 2], want[i + 3]))
                    {
                        Assert.Fail($"{size} px icon differs at ({x}, {y}): {got} for ({want[i]}, {want[i + 1]}, {want[i + 2]}, {want[i + 3]})");
                    }
                }
            }
        }
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_one_line_naming_it()
    {
        Directory.CreateDirectory(dir);
        string blocked = Path.Combine(dir, "a-file");
        // A file already holds the path, so no folder can be made there.
        File.WriteAllText(blocked, "");
        var problem = IconFiles.Export(blocked);
        Assert.NotNull(problem);
        Assert.Contains(blocked, problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void The_option_needs_a_folder()
    {
        Assert.Null(Options.Parse(["--export-icons"], _ => null, out var error));
        Assert.Equal("--export-icons needs a folder", error);
        Assert.Equal("out", Options.Parse(["--export-icons", "out"], _ => null, out _)!.ExportIcons);
    }

    /// <summary>
    /// Rounds, because a float channel times 255 can land just under its whole number and a bare
    /// cast would lose one.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        // The option test never creates the folder, so finding none is normal.
        try
        {
            Directory.Delete(dir, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
