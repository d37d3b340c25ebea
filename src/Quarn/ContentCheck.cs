using System;
using System.Collections.Generic;
using System.IO;
using Kiln;
using Kiln.UI;
using Project;
using Project.Game.Stage.View;
using Project.Screen.DebugMenu.View;
using Project.Screen.Fail.View;
using Project.Screen.Navigator.View;
using Project.Screen.Pause.View;
using Project.Screen.Popup.View;
using Project.Screen.Settings.View;
using Project.Screen.SplashScreen.View;
using Project.Screen.Title.View;
using Project.Screen.Win.View;

namespace Quarn;

/// <summary>What is wrong with the game's content: the one line that says it, and whether it was said already (as the layer names are, when the engine reads them).</summary>
public sealed record ContentProblem(string Line, bool Said);

/// <summary>
/// Reads, before the title, every content file the game cannot be played without and checks that each holds what
/// the game takes from it: the layers, the canvas, the HUD and its health bars, the enemy, the stage's view, touch
/// panel, camera, body and play bar, every screen, the stage catalogue (with at least one stage that reads) and the
/// splash and main scenes. The first one that is missing or damaged is the answer; a host then refuses to start
/// instead of showing a game that cannot be won. What the game can do without is not asked for here and fails
/// alone when it loads: a stage template (its entry is left out), a part only some stages use, the hit burst, the
/// sounds, images and shaders. What is read here is kept, so the first frames find it read.
/// </summary>
public static class ContentCheck
{
    /// <summary>Each template the game needs and the component its root must carry, parts before what holds them.</summary>
    private static readonly (string Path, Type Root)[] Templates =
    {
        ("Quarn/Canvas", typeof(Canvas)),
        ("Prefabs/Game/HealthBar", typeof(HealthBar)),
        ("Prefabs/Game/HUD", typeof(InGameUI)),
        ("Prefabs/Game/Enemy/Enemy", typeof(EnemyNormal)),
        ("Prefabs/Game/Stage/PlayBarView", typeof(PlayBarView)),
        ("Prefabs/Game/Stage/ControllerView", typeof(ControllerView)),
        ("Prefabs/Game/Stage/CameraView", typeof(CameraView)),
        ("Prefabs/Game/Stage/Player", typeof(PlayerView)),
        ("Prefabs/Game/Stage/StageView", typeof(StageView)),
        ("Prefabs/Screen/Title/TitleScreenView", typeof(TitleScreenView)),
        ("Prefabs/Screen/Win/WinScreenView", typeof(WinScreenView)),
        ("Prefabs/Screen/Fail/FailScreenView", typeof(FailScreenView)),
        ("Prefabs/Screen/Popup/PopupView", typeof(PopupView)),
        ("Prefabs/Screen/Settings/SettingScreenView", typeof(SettingScreenView)),
        ("Prefabs/Screen/DebugMenu/DebugMenuScreenView", typeof(DebugMenuScreenView)),
        ("Prefabs/Screen/Navigator/NavigatorView", typeof(NavigatorView)),
        ("Prefabs/Screen/Pause/PauseScreenView", typeof(PauseScreenView)),
        ("Prefabs/Game/StageMaster", typeof(StageMaster)),
    };

    /// <summary>The scenes of a start and a component each must hold.</summary>
    private static readonly (string Name, Type[] Holds)[] SceneNeeds =
    {
        ("Splash", new[] { typeof(SplashScreenView) }),
        ("Main", new[] { typeof(Main), typeof(StageMaster), typeof(InGameUI) }),
    };

    /// <summary>The first thing the game cannot be played without that is missing or damaged, or null when all is there.</summary>
    public static ContentProblem? Run()
    {
        if (Resources.LayerNamesProblem is { } layers)
        {
            return new ContentProblem(layers, Said: true);
        }
        if (!File.Exists(Path.Combine(Resources.ContentRoot, "Layers.json")))
        {
            return new ContentProblem("Content/Layers.json: missing", Said: false);
        }
        foreach (var (path, rootType) in Templates)
        {
            var root = Resources.CheckTemplate(path, out var problem);
            if (root == null)
            {
                return new ContentProblem(problem!, Said: false);
            }
            var needed = root.GetComponent(rootType);
            if (needed == null)
            {
                return new ContentProblem($"Content/{path}.json: $.components: expected a {rootType.Name} on the root", Said: false);
            }
            if (Resources.MissingRequiredField(root) is { } missing)
            {
                return new ContentProblem($"Content/{path}.json: {missing}: missing (the game needs it)", Said: false);
            }
            if (needed is StageMaster master && !master.stages.Exists(s => s != null))
            {
                return new ContentProblem($"Content/{path}.json: $.components.stages: no stage template of the catalogue could be read", Said: false);
            }
        }
        foreach (var (name, holds) in SceneNeeds)
        {
            var roots = Scenes.Check(name, out var problem);
            if (roots == null)
            {
                return new ContentProblem(problem!, Said: false);
            }
            foreach (var type in holds)
            {
                if (!Holds(roots, type))
                {
                    return new ContentProblem($"Content/Scenes/{name}.json: $.objects: expected an object with a {type.Name}", Said: false);
                }
            }
        }
        return null;
    }

    private static bool Holds(IReadOnlyList<SceneObject> roots, Type type)
    {
        foreach (var r in roots)
        {
            if (Holds(r.transform, type))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Holds(Transform t, Type type)
    {
        if (t.sceneObject.GetComponent(type) != null)
        {
            return true;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            if (Holds(t.GetChild(i), type))
            {
                return true;
            }
        }
        return false;
    }
}
