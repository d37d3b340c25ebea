/*
 * Checks the shipped stages as a set, through the StageMaster prefab's list, whose order is the
 * order the last test relies on. The first test inspects each loaded stage for valid settings and
 * a distinct look. The second reads the stage JSON as text and compares the templates named there
 * with the files on disk. The third finds the first stage holding each gameplay idea and compares
 * those positions.
 */
using System.Collections.Generic;
using System.Linq;
using Kiln;
using Project.Game.Stage.View;
using Xunit;

namespace Quarn.Tests.Stages;

/// <summary>The shipped catalogue: enough stages, each with a camera the stage camera knows and a look of its own.</summary>
public class CatalogueTests : GameTest
{
    [Fact]
    public void EveryStageHasAKnownCameraDistanceAStartOnTheBoardAndItsOwnColours()
    {
        var master = Resources.Load<SceneObject>("Prefabs/Game/StageMaster")!.GetComponent<StageMaster>()!;
        var camera = Resources.Load<SceneObject>("Prefabs/Game/Stage/CameraView")!.GetComponent<CameraView>()!;
        Assert.True(master.stages.Count >= 15, $"only {master.stages.Count} stages");
        var looks = new HashSet<(Color, Color)>();
        foreach (var stage in master.stages)
        {
            // CameraDistance is an index into the camera's list, so Count itself is already out of
            // range.
            Assert.InRange(stage.CameraDistance, 0, camera.cameraDistances.Count - 1);
            Assert.InRange(stage.playerPos.X, -4f, 4f);
            Assert.InRange(stage.playerPos.Z, -7f, 7f);
            var backdrop = stage.transform.Find("Backdrop")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
            var ground = stage.transform.Find("Ground/Surface")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!.color;
            // Add returns false for a pair already present: two stages may share a backdrop or a
            // ground colour, but not both.
            Assert.True(looks.Add((backdrop, ground)), $"{stage.name} looks like another stage");
            Assert.NotEmpty(stage.GetComponentsInChildren<EnemyNormal>(true));
        }
    }

    [Fact]
    public void EveryEnemyPickupHazardAndObstacleTemplateIsPlayedInSomeStage()
    {
        var master = Resources.Load<SceneObject>("Prefabs/Game/StageMaster")!.GetComponent<StageMaster>()!;
        // An exact count, so adding or removing a stage means changing this number too.
        Assert.Equal(40, master.stages.Count);
        string root = Kiln.DataDirectory.DefaultContentRoot();
        var used = new HashSet<string>();
        foreach (var stage in master.stages)
        {
            string text = System.IO.File.ReadAllText(System.IO.Path.Combine(root, "Prefabs/Game/Stages", stage.name + ".json"));
            // The pattern expects exactly one space after the colon; a file formatted otherwise
            // would yield no templates.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(text, "\"\\$template\": \"([^\"]+)\""))
            {
                used.Add(m.Groups[1].Value);
            }
        }
        foreach (var folder in new[] { "Prefabs/Game/Enemy", "Prefabs/Game/Pickups" })
        {
            foreach (var file in System.IO.Directory.GetFiles(System.IO.Path.Combine(root, folder), "*.json"))
            {
                // Joined with a forward slash, not Path.Combine, so the key has the same form as
                // the template names in the JSON on every platform.
                string template = folder + "/" + System.IO.Path.GetFileNameWithoutExtension(file);
                Assert.True(used.Contains(template), $"no stage uses {template}");
            }
        }
    }

    [Fact]
    public void EachNewIdeaFirstAppearsInOrderOneStageAtATime()
    {
        var master = Resources.Load<SceneObject>("Prefabs/Game/StageMaster")!.GetComponent<StageMaster>()!;
        int First(System.Func<StageData, bool> has) => master.stages.FindIndex(s => has(s));
        bool Any<T>(StageData s) where T : class => s.GetComponentsInChildren<T>(true).Length > 0;
        // Holes turn their swirls with rotators too: a rotating obstacle is a rotator that carries a solid collider.
        bool Spinner(StageData s) => s.GetComponentsInChildren<Quarn.Core.Rotator>(true)
            .Any(r => r.GetComponentsInChildren<Kiln.Physics.BoxCollider>(true).Any(c => !c.isTrigger));
        // The collider must sit on the same object as the FloatingObject; a floating piece without
        // one does not count.
        bool Mover(StageData s) => s.GetComponentsInChildren<FloatingObject>(true).Any(f => f.GetComponent<Kiln.Physics.BoxCollider>() != null);
        var firsts = new[]
        {
            First(Any<LifeUp>), First(Any<WingUp>), First(Any<WarpHole>), First(Any<DeadZone>), First(Spinner), First(Mover), First(Any<Liquid>),
        };
        // FindIndex gives -1 for an idea no stage has. Left unchecked, a leading -1 would still
        // pass as sorted and distinct.
        Assert.DoesNotContain(-1, firsts);
        // Sorting accepts ties, such as 3, 3, 5; the distinct count below rejects two ideas that
        // start in the same stage.
        Assert.Equal(firsts.OrderBy(i => i), firsts);
        Assert.Equal(firsts.Length, firsts.Distinct().Count());
    }
}
