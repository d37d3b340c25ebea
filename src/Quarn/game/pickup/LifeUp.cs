using Kiln;
using Quarn.Core.Sound;

/// <summary>A heart pickup: one more life for the body. Its visual bobs and spins in step with every other heart.</summary>
public class LifeUp : PowerUp
{
    public Transform? inside;

    public override void Update() => PickupMotion.BobAndSpin(inside);

    public override void Execute(PlayerView playerView)
    {
        SoundManager.PlayLocalSound("Life", transform.position);
        playerView.CurrentLife.Value = playerView.CurrentLife.Value + 1;
        Destroy(sceneObject);
    }
}
