using Kiln;

/// <summary>Switches the game into quarter-speed slow motion and back.</summary>
public class SlowmoToggler : Behaviour
{
    public void Slowmo(bool slowmo) => Time.TimeScale = slowmo ? 0.25f : 1f;
}
