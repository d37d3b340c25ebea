/*
 * Compares material colours read straight from the loaded templates; nothing is instantiated or
 * drawn. Colours gathers those of a whole template and Of takes one named part, while Luma and
 * Reddish turn a colour into the brightness or the yes-or-no that the tests judge.
 */
using System.Linq;
using Kiln;
using Xunit;

namespace Quarn.Tests.Stages;

/// <summary>Objects a player must tell apart at a glance are drawn apart: by colour family and by brightness.</summary>
public class LookTests : GameTest
{
    private static Color[] Colours(string template) =>
        Resources.Load<SceneObject>(template)!.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.sharedMaterial!.color).ToArray();

    private static Color Of(string template, string part) =>
        Resources.Load<SceneObject>(template)!.transform.Find(part)!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!.color;

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white 1. Full green alone reaches 0.7152, full
    /// red only 0.2126.
    /// </summary>
    private static float Luma(Color c) => 0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b;

    private static bool Reddish(Color c) => c.r > 0.7f && c.g < 0.5f && c.b < 0.6f;

    /// <summary>
    /// The heart is judged by one lobe, the two enemies by all their renderers, hidden ones
    /// included.
    /// </summary>
    [Fact]
    public void TheHeartIsTheOnlyRedThingAndTheToughEnemyIsNotTheNormalOnesColour()
    {
        Assert.True(Reddish(Of("Prefabs/Game/Pickups/LifeUp", "Inside/Heart/Lobe L")));
        Assert.DoesNotContain(Colours("Prefabs/Game/Enemy/EnemyTough"), Reddish);
        Assert.DoesNotContain(Colours("Prefabs/Game/Enemy/Enemy"), Reddish);
        Assert.NotEqual(Of("Prefabs/Game/Enemy/Enemy", "Belly"), Of("Prefabs/Game/Enemy/EnemyTough", "Belly"));
    }

    [Theory]
    [InlineData("Prefabs/Game/Pickups/WarpHoleBlue")]
    [InlineData("Prefabs/Game/Pickups/WarpHoleGreen")]
    [InlineData("Prefabs/Game/Pickups/WarpHoleOrange")]
    public void AWarpHoleIsABrightPortalAndTheDeadZoneADarkPit(string warp)
    {
        // The two limits keep a disc more than ten times as bright as the pit.
        float pit = Luma(Of("Prefabs/Game/Pickups/DeadZone", "Pit"));
        float disc = Luma(Of(warp, "Disc"));
        Assert.True(pit < 0.05f);
        Assert.True(disc > 0.5f, $"{warp} disc {disc}");
    }
}
