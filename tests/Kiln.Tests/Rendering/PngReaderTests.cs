using System;
using System.IO;
using Xunit;

namespace Kiln.Tests.Rendering;

public class PngReaderTests
{
    private static string Golden()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "tests", "golden", "drawdemo-540x960.png")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "tests", "golden", "drawdemo-540x960.png");
    }

    [Fact]
    public void ReadsAPictureTheRightWayUp()
    {
        // The reference picture of the draw demo: sky at the top, the near wall's grey face near the bottom.
        var tex = PngReader.Load(Golden())!;
        Assert.Equal(540, tex.width);
        Assert.Equal(960, tex.height);
        var sky = tex.GetPixel(5, 959);
        Assert.Equal(0x9E / 255f, sky.r, 2);
        Assert.Equal(0xD8 / 255f, sky.g, 2);
        Assert.Equal(0xF5 / 255f, sky.b, 2);
        Assert.Equal(sky, tex.GetPixel(5, 0));
        var ground = tex.GetPixel(270, 300);
        Assert.True(ground.g > ground.r && ground.g > ground.b, $"ground should be green, got {ground.r} {ground.g} {ground.b}");
    }

    [Fact]
    public void ImagesLoadAsTexturesAndSpritesFromContent()
    {
        using var t = new TestEngine();
        Directory.CreateDirectory(Path.Combine(t.Content, "Images"));
        File.Copy(Golden(), Path.Combine(t.Content, "Images", "Demo.png"));
        var sprite = Resources.Load<Sprite>("Images/Demo");
        Assert.NotNull(sprite);
        Assert.Equal(540, sprite!.texture.width);
        Assert.Null(Resources.Load<Texture2D>("Images/Missing"));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, 73, 72, 68, 82 })]
    public void DamagedFilesAreRejected(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => PngReader.Decode(bytes));
    }
}
