namespace Project.Game.Stage;

/// <summary>The stage number handed to a stage when it is created, counted from 1.</summary>
public class StageContext
{
    public int stage;

    public StageContext(int stage)
    {
        this.stage = stage;
    }
}
