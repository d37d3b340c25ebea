using Kiln;

/// <summary>
/// The wing of the body; its part spins with the clock, so all wings turn in step. While the wing is out the body
/// strikes harder: a tough enemy that takes two plain hits goes down to one winged hit.
/// </summary>
public class WingView : Behaviour
{
    public SceneObject? WingPart;
    public float rotationSpeed = 50f;

    /// <summary>How many times the body's damage a hit deals while the wing is out.</summary>
    public float strikeFactor = 2f;

    /// <summary>Whether the wing is out now (shown on the body).</summary>
    public bool IsOut => sceneObject.activeInHierarchy;

    public override void Update()
    {
        if (WingPart.Exists())
        {
            WingPart!.transform.localRotation = Mathf.Euler(0, rotationSpeed * Time.RealtimeSinceStartup * 10f, 0);
        }
    }
}
