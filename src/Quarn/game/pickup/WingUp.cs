using Kiln;
using Quarn.Core.Sound;

/// <summary>A wing pickup: shows the body's wing, which then survives two more life losses.</summary>
public class WingUp : PowerUp
{
    public Transform? inside;

    public override void Update() => PickupMotion.BobAndSpin(inside);

    public override void Execute(PlayerView playerView)
    {
        SoundManager.PlayLocalSound("Wing", transform.position);
        ComponentExtensions.SetActive(playerView.wing, true);
        playerView.wingCount += 2;
        Destroy(sceneObject);
    }
}
