/*
 * Checks the render studio, a rig of nested axes, camera and model container, against a headless
 * engine. A test opens its own ToolkitHost first, because creating a studio needs a running engine
 * and registers it in the static RenderStudio.list, which a new host starts afresh. Settings such
 * as distance, angle and turn speed are given through setters, and most checks of the resulting
 * transforms come after Host.Step has run a frame. Positions are compared through Near, which
 * allows for float rounding.
 */
using System;
using System.Numerics;
using Kiln;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Toolkit;

public class StudioTests
{
    /// <summary>
    /// Compares the length of the difference, not each axis by itself, so small errors on several
    /// axes add up towards the one tolerance. Angles passed as vectors are compared as plain
    /// numbers: 352 and -8 would not match.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void StudiosStandAThousandApartBelowThePlayAreaAndAreFoundByLabel()
    {
        using var t = new ToolkitHost();
        // Asked before any studio exists, when the list itself is still null, the lookup must give
        // null and not throw.
        Assert.Null(RenderStudio.GetStudio("car"));
        var car = RenderStudio.Create("car");
        var hat = RenderStudio.Create("hat");
        var cup = RenderStudio.Create("cup");

        // The x position is 1000 times the number of studios already living: 0, 1 and 2 give 0,
        // 1000 and 2000, with y held at -1000.
        Near(new Vector3(0, -1000, 0), car.transform.position);
        Near(new Vector3(1000, -1000, 0), hat.transform.position);
        Near(new Vector3(2000, -1000, 0), cup.transform.position);
        Assert.Equal("RenderStudio - hat", hat.sceneObject.name);
        Assert.Equal(new[] { car, hat, cup }, RenderStudio.list);

        Assert.Same(car, RenderStudio.GetStudio("car"));
        Assert.Same(hat, RenderStudio.GetStudio("hat"));
        Assert.Same(cup, RenderStudio.GetStudio("cup"));
        Assert.Null(RenderStudio.GetStudio("boat"));
        // The lookup compares the label given to Create, not the scene object's name, which
        // carries a prefix.
        Assert.Null(RenderStudio.GetStudio("RenderStudio - car"));
    }

    [Fact]
    public void GetStudioGivesTheFirstOfTwoWithTheSameLabel()
    {
        using var t = new ToolkitHost();
        var first = RenderStudio.Create("twin");
        RenderStudio.Create("twin");
        Assert.Same(first, RenderStudio.GetStudio("twin"));
    }

    [Fact]
    public void StudioIsBuiltAsARigWithAnIdleCamera()
    {
        using var t = new ToolkitHost();
        var studio = RenderStudio.Create("rig");
        Assert.Same(studio.transform, studio.outerAxis!.transform.parent);
        Assert.Same(studio.outerAxis.transform, studio.innerAxis!.transform.parent);
        Assert.Same(studio.transform, studio.container!.transform.parent);
        // The camera sits on the inner axis itself, so moving that axis moves the camera, and
        // turning the outer axis swings it round the studio.
        Assert.Same(studio.innerAxis, studio.renderCamera!.sceneObject);
        Assert.Equal("outerAxis", studio.outerAxis.name);
        Assert.Equal("innerAxis", studio.innerAxis.name);
        Assert.Equal("container", studio.container.name);
        Assert.False(studio.renderCamera.enabled);
        t.Host.Step(3);
        Assert.False(studio.renderCamera.enabled);
        // An idle camera must also be missing from the rendering module's list, not merely have
        // its flag off, even after frames have run.
        Assert.DoesNotContain(studio.renderCamera, RenderingModule.Instance.cameras);
    }

    [Fact]
    public void WithoutATextureTheStudioMakesAThousandSquareOne()
    {
        using var t = new ToolkitHost();
        var made = RenderStudio.Create("own").renderTexture!;
        Assert.Equal((1000, 1000, 32), (made.width, made.height, made.depth));

        var given = new RenderTexture(256, 128);
        var studio = RenderStudio.Create("given", given);
        Assert.Same(given, studio.renderTexture);
        // StartCamera hands back the texture it renders into, so a caller's own texture must come
        // through as the same object and not as a copy.
        Assert.Same(given, studio.StartCamera());
        Assert.Same(given, studio.renderCamera!.targetTexture);
    }

    [Fact]
    public void DefaultRigPutsTheCameraOneUnitInFrontAndTheDistancePullsItBack()
    {
        using var t = new ToolkitHost();
        var studio = RenderStudio.Create("distance");
        t.Host.Step();
        // The untouched rig stands at local z = +1, whereas a distance that has been set goes in
        // negated: SetDistance(5) below gives z = -5.
        Near(new Vector3(0, 0, 1), studio.innerAxis!.transform.localPosition);
        Assert.Equal(45f, studio.renderCamera!.fieldOfView);

        studio.SetDistance(5);
        studio.SetFieldOfView(30);
        studio.SetContainerPosition(new Vector3(0, -0.5f, 0));
        t.Host.Step();
        Near(new Vector3(0, 0, -5), studio.innerAxis.transform.localPosition);
        Assert.Equal(30f, studio.renderCamera.fieldOfView);
        Near(new Vector3(0, -0.5f, 0), studio.container!.transform.localPosition);
    }

    /// <summary>
    /// The cases cover no turn, a pure turn, a negative turn past the side with a slight tilt, and
    /// a steep tilt. For 90 and 0 at distance 4 the camera stands 4 units along -x from the centre;
    /// for 30 and 60 it stands at about (-1, 3.46, -1.73) from it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(90, 0)]
    [InlineData(-135, 20)]
    [InlineData(30, 60)]
    public void AnglesSwingTheCameraRoundTheStudioFacingIt(float angleH, float angleV)
    {
        using var t = new ToolkitHost();
        var studio = RenderStudio.Create("orbit");
        studio.SetDistance(4);
        studio.SetAngle(angleH, angleV);
        t.Host.Step();

        var cam = studio.renderCamera!.transform;
        var centre = studio.transform.position;
        Assert.Equal(4f, Vector3.Distance(centre, cam.position), 3);
        // Distance alone would pass with the camera looking away, so its forward must also be the
        // unit vector towards the centre.
        Near(Vector3.Normalize(centre - cam.position), cam.forward);
        // Turning right moves the camera to the left of the models; tilting up lifts it above them.
        float h = angleH * MathF.PI / 180f;
        float v = angleV * MathF.PI / 180f;
        // The tilt shortens the horizontal reach by cos(v) and puts sin(v) into height, which
        // keeps the offset at length 1 before it is scaled by the distance of 4.
        Near(centre + new Vector3(-MathF.Sin(h) * MathF.Cos(v), MathF.Sin(v), -MathF.Cos(h) * MathF.Cos(v)) * 4f, cam.position);
    }

    [Fact]
    public void StartCameraPlacesTheRigAtOnceAndStopCameraTurnsItOff()
    {
        using var t = new ToolkitHost();
        var studio = RenderStudio.Create("start");
        studio.SetDistance(7);
        var rt = studio.StartCamera();
        Assert.Same(studio.renderTexture, rt);
        Assert.Same(rt, studio.renderCamera!.targetTexture);
        Assert.True(studio.renderCamera.enabled);
        // No frame has run since SetDistance, so StartCamera itself must have applied the
        // settings; otherwise the first picture could be taken from a stale place.
        Near(new Vector3(0, 0, -7), studio.innerAxis!.transform.localPosition);

        studio.StopCamera();
        Assert.False(studio.renderCamera.enabled);
        studio.SetDistance(2);
        t.Host.Step();
        // The rig follows its settings while the camera is off.
        Near(new Vector3(0, 0, -2), studio.innerAxis.transform.localPosition);
    }

    [Fact]
    public void ModelsTurnAFixedStepEveryFrameAndLoseTheirTilt()
    {
        using var t = new ToolkitHost();
        var studio = RenderStudio.Create("turn");
        var box = studio.container!.transform;
        // Tilts on x and z show whether turning rewrites the whole rotation or only adds to y.
        box.localEulerAngles = new Vector3(10, 0, 5);
        t.Host.Step(2);
        // Not turning: the container keeps whatever rotation it was given.
        Near(new Vector3(10, 0, 5), box.localEulerAngles);

        studio.SetTurnSpeed(2);
        t.Host.Step();
        // The first turning frame adds 2 to y and drops the x and z tilt, so a tilt given to the
        // container survives only while the turn speed is zero.
        Near(new Vector3(0, 2, 0), box.localEulerAngles);
        t.Host.Step(9);
        // Ten turning frames at 2 degrees make 20.
        Near(new Vector3(0, 20, 0), box.localEulerAngles);

        // Slow frames turn no further: the step is per frame, not per second.
        t.Host.Engine.Frame(0.25);
        Near(new Vector3(0, 22, 0), box.localEulerAngles);

        studio.SetTurnSpeed(-5);
        t.Host.Step(6);
        // Six frames at -5 take 22 down to -8, which reads back as 352 because the Euler angles
        // come out in the range 0 to 360.
        Near(new Vector3(0, 352, 0), box.localEulerAngles);
    }

    [Fact]
    public void ClearModelsDestroysEveryModelAndLogsEachIndex()
    {
        using var t = new ToolkitHost();
        var studio = RenderStudio.Create("clear");
        var models = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            models[i] = new SceneObject("model" + i);
            studio.AddSceneObject(models[i]);
        }
        // Remembers where the log stands, so that only lines written by ClearModels are compared
        // and not those from engine start-up.
        int from = t.Host.LogLines.Count;
        studio.ClearModels();
        Assert.Equal(new[] { "model count 0", "model count 1", "model count 2" }, t.LinesFrom(from));
        // The models are checked only after a frame has run, since destruction need not be
        // finished when ClearModels returns.
        t.Host.Step();
        foreach (var m in models)
        {
            Assert.False(m.Exists());
        }
        Assert.Equal(0, studio.container!.transform.childCount);

        from = t.Host.LogLines.Count;
        studio.ClearModels();
        // Clearing an empty container is allowed and logs nothing.
        Assert.Empty(t.LinesFrom(from));
    }

    [Fact]
    public void AddedModelsTakeTheirPlaceInsideTheContainer()
    {
        using var t = new ToolkitHost();
        // Takes the place at x = 0, so the studio under test stands at x = 1000 and a mix-up of
        // local and world positions would show.
        RenderStudio.Create("first");
        var studio = RenderStudio.Create("second");
        studio.SetContainerPosition(new Vector3(0, 1, 0));
        t.Host.Step();
        var model = new SceneObject("model");
        model.transform.position = new Vector3(3, 3, 3);
        studio.AddSceneObject(model, new Vector3(0.5f, 0, 0), new Vector3(0, 90, 0));

        Assert.Same(studio.container!.transform, model.transform.parent);
        Near(new Vector3(0.5f, 0, 0), model.transform.localPosition);
        Near(new Vector3(0, 90, 0), model.transform.localEulerAngles);
        // Studio (1000, -1000, 0) plus container (0, 1, 0) plus the model's own (0.5, 0, 0). The
        // world position (3, 3, 3) it had before is discarded.
        Near(new Vector3(1000.5f, -999, 0), model.transform.position);

        var plain = new SceneObject("plain");
        plain.transform.eulerAngles = new Vector3(0, 45, 0);
        studio.AddSceneObject(plain);
        Near(Vector3.Zero, plain.transform.localPosition);
        // Without a given pose the model is reset to the container's origin and rotation, so its
        // earlier 45 degree turn is lost.
        Near(Vector3.Zero, plain.transform.localEulerAngles);
    }

    /// <summary>
    /// The mask has the single bit of the layer's index, so Enemy at index 9 gives 512. An unknown
    /// name gives mask 0, which shows no layer at all, and adds exactly one warning.
    /// </summary>
    [Theory]
    [InlineData("Default", 1 << 0)]
    [InlineData("UI", 1 << 5)]
    [InlineData("Enemy", 1 << 9)]
    [InlineData("NoSuchLayer", 0)]
    public void SetLayerLetsTheCameraSeeThatLayerOnly(string layer, int mask)
    {
        using var t = new ToolkitHost();
        var studio = RenderStudio.Create("layers");
        int warnings = t.Warnings().Count;
        studio.SetLayer(layer);
        Assert.Equal(mask, studio.renderCamera!.cullingMask);
        Assert.Equal(mask == 0 ? warnings + 1 : warnings, t.Warnings().Count);
    }

    [Fact]
    public void DestroyedStudiosLeaveTheListAndANewOneTakesTheCountOfTheLiving()
    {
        using var t = new ToolkitHost();
        var a = RenderStudio.Create("a");
        var b = RenderStudio.Create("b");
        a.Dispose();
        t.Host.Step();
        Assert.Equal(new[] { b }, RenderStudio.list);
        Assert.Null(RenderStudio.GetStudio("a"));
        // The reference to the disposed studio can still be read, but it no longer holds its
        // texture.
        Assert.Null(a.renderTexture);

        // One studio lives, so the newcomer stands at x = 1000, where b already is.
        var c = RenderStudio.Create("c");
        Near(new Vector3(1000, -1000, 0), c.transform.position);
        Near(b.transform.position, c.transform.position);
    }

    [Fact]
    public void AStudioAddedToAClientGoesWithItAndKeepsItsPlace()
    {
        using var t = new ToolkitHost();
        var client = new SceneObject("Screen");
        client.transform.position = new Vector3(5, 5, 5);
        var studio = RenderStudio.Create("client");
        studio.AddTo(client);
        Assert.Same(client.transform, studio.transform.parent);
        // Parenting keeps the world position, so the client's offset of (5, 5, 5) must not shift
        // the studio from its place below the play area.
        Near(new Vector3(0, -1000, 0), studio.transform.position);

        EngineObject.Destroy(client);
        t.Host.Step();
        Assert.False(studio.Exists());
        // Destroying the client destroys the studio beneath it, and that too must take it off the
        // list. The list stays as an empty one here; it is null only before the first Create.
        Assert.Empty(RenderStudio.list!);
    }

    [Fact]
    public void TheStudioListStartsEmptyInEveryRun()
    {
        // The inner block disposes the first host before the second is built, with its studio
        // never disposed by hand, so a leftover in the static list would show up below.
        using (var first = new ToolkitHost())
        {
            RenderStudio.Create("left over");
        }
        using var t = new ToolkitHost();
        Assert.Null(RenderStudio.list);
        // A count carried over from the earlier run would have put this studio at x = 1000.
        Near(new Vector3(0, -1000, 0), RenderStudio.Create("fresh").transform.position);
    }
}
