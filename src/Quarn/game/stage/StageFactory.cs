/*
 * Loads the stage view and passes it the stage number through the shared context, while static
 * creators load the controller, play bar, camera and player separately from fixed template paths.
 */
using Project.Game.Stage.View;
using Quarn.Core;

namespace Project.Game.Stage;

/// <summary>Builds a playable stage for a stage number, and loads the stage's parts.</summary>
public class StageFactory
{
    private readonly StageContext context;

    public StageFactory(StageContext context)
    {
        this.context = context;
    }

    public IModel Instantiate()
    {
        var view = CreateStageView();
        // The context arrives only after loading, so whatever the view runs during the load cannot
        // rely on the stage number yet.
        view.SetContext(context);
        return view;
    }

    public static StageView CreateStageView() => Theater.Load<StageView>("Prefabs/Game/Stage/StageView");

    public static ControllerView CreateControllerView() => ScreenLoader.Load<ControllerView>("Prefabs/Game/Stage/ControllerView", 3)!;

    public static PlayBarView CreatePlayBarView() => ScreenLoader.Load<PlayBarView>("Prefabs/Game/Stage/PlayBarView", 3)!;

    public static CameraView CreateCameraView() => Theater.Load<CameraView>("Prefabs/Game/Stage/CameraView");

    public static PlayerView CreatePlayerView() => Theater.Load<PlayerView>("Prefabs/Game/Stage/Player");
}
