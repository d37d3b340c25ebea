using System.Numerics;
using Project.Game.Stage.View;
using Quarn.Core.Helper;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>The board and the HUD in every window shape: the whole board on screen, the HUD sized like the board and clear of the veils.</summary>
public class WindowShapeTests : StageTest
{
    [Theory]
    [InlineData(1, 540, 960)]
    [InlineData(1, 1080, 2400)]
    [InlineData(1, 400, 1400)]
    [InlineData(1, 1920, 1080)]
    [InlineData(1, 2000, 600)]
    [InlineData(1, 360, 360)]
    [InlineData(4, 1080, 2400)]
    [InlineData(18, 540, 960)]
    [InlineData(18, 400, 1400)]
    // Boards of other shapes: a diamond wider than the phone view, islands over a pit, a raised platform.
    [InlineData(34, 540, 960)]
    [InlineData(34, 1080, 2400)]
    [InlineData(34, 1920, 1080)]
    [InlineData(34, 360, 360)]
    [InlineData(37, 1080, 2400)]
    [InlineData(39, 400, 1400)]
    [InlineData(39, 2000, 600)]
    public void The_whole_board_is_on_screen_and_clear_of_the_veils(int stage, int width, int height)
    {
        Host.SetScreenSize(width, height);
        Play(stage);
        Step();
        var cam = CameraView.Instance!.GetCamera()!;
        Assert.True(Project.Game.Stage.BoardBounds.TryGet(Stage.CurrentStage!.sceneObject, out var min, out var max));
        // The canvas keeps its screens within 3:1; the veils take the rest of the long side.
        float visibleW = System.MathF.Min(width, height * 3f);
        float visibleH = System.MathF.Min(height, width * 3f);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = cam.WorldToScreenPoint(corner);
            // Half a pixel of slack per hundred: the authored phone view lets the near corners touch the edge.
            float slackX = width * 0.005f + 1f;
            Assert.InRange(p.X, (width - visibleW) / 2f - slackX, (width + visibleW) / 2f + slackX);
            Assert.InRange(p.Y, (height - visibleH) / 2f, (height + visibleH) / 2f);
        }
    }

    [Fact]
    public void The_phone_shape_keeps_the_authored_view()
    {
        Play(1);
        Step();
        Assert.Equal(45f, CameraView.Instance!.GetCamera()!.fieldOfView);
    }

    [Fact]
    public void A_narrower_window_widens_the_view_and_a_wider_one_does_not()
    {
        Play(1);
        Host.SetScreenSize(1080, 2400);
        Step();
        float tall = CameraView.Instance!.GetCamera()!.fieldOfView;
        Host.SetScreenSize(1920, 1080);
        Step();
        float wide = CameraView.Instance!.GetCamera()!.fieldOfView;
        Assert.True(tall > 50f, $"tall window field of view {tall}");
        Assert.Equal(45f, wide);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2400)]
    [InlineData(360, 360)]
    public void The_hud_scales_with_the_board_not_the_window_width(int width, int height)
    {
        Host.SetScreenSize(width, height);
        Play(1);
        Step();
        var canvas = InGameUI.Instance!.GetComponent<Kiln.UI.Canvas>()!;
        // The board is framed by the window's height, or by its width once narrower than 9:16: so is the HUD.
        float expected = System.MathF.Min(width / 1080f, height / 1920f);
        Assert.Equal(expected, canvas.scaleFactor, 3);
    }

    [Fact]
    public void The_hearts_stay_below_the_top_veil_of_a_very_tall_window()
    {
        Host.SetScreenSize(400, 1400);
        Play(1);
        // The hearts show once play starts.
        Aim(new Vector2(0f, -60f));
        Kiln.UI.UIModule.EnsureLayout();
        var panel = (Kiln.UI.RectTransform)InGameUI.Instance!.transform.Find("Life Panel")!;
        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        float top = System.MathF.Max(corners[1].Y, corners[2].Y);
        // 400 x 1400 at 3:1 leaves veils of 100 pixels at the top and the bottom.
        Assert.True(top <= 1400 - 100 + 0.5f, $"the hearts panel reaches y = {top}");
    }

    [Theory]
    [InlineData(540, 960, 0f, 1f, 0f, 0f)]
    [InlineData(400, 1400, 0f, 1f, 0f, -100f)]
    [InlineData(400, 1400, 0f, 0f, 0f, 100f)]
    [InlineData(2000, 600, 0f, 1f, 100f, 0f)]
    [InlineData(2000, 600, 1f, 1f, -100f, 0f)]
    [InlineData(2000, 600, 0.5f, 0.5f, 0f, 0f)]
    public void Elements_anchored_to_an_edge_move_in_by_that_edge_s_veil(int w, int h, float ax, float ay, float dx, float dy)
    {
        var offset = VeilInset.Offset(w, h, 3f, new Vector2(ax, ay), new Vector2(ax, ay));
        Assert.Equal(new Vector2(dx, dy), offset);
    }

    public override void Dispose()
    {
        Host.SetScreenSize(540, 960);
        base.Dispose();
    }
}
