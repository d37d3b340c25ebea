using Kiln;

/// <summary>Anything the body can pick up: runs when the body enters its trigger.</summary>
public abstract class PowerUp : Behaviour
{
    protected PowerUp()
    {
    }

    public abstract void Execute(PlayerView playerView);
}
