/*
 * Phases of one stage; pausing is allowed only during Ingame.
 */
namespace Project.Game.Stage.View;

public enum StageState
{
    Prepare = 0,
    Ingame = 1,
    Transiting = 2,
    End = 3,
}
