using Kiln;

/// <summary>The wing decoration of the body; its part spins with the clock, so all wings turn in step.</summary>
public class WingView : Behaviour
{
    public SceneObject? WingPart;
    public float rotationSpeed = 50f;

    public override void Update()
    {
        if (WingPart.Exists())
        {
            WingPart!.transform.localRotation = Mathf.Euler(0, rotationSpeed * Time.RealtimeSinceStartup * 10f, 0);
        }
    }
}
