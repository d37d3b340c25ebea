using System.Numerics;
using Kiln;

/// <summary>Sits on the root of every stage template: where the body starts and which camera distance the stage uses.</summary>
public class StageData : Behaviour
{
    public int CameraDistance;
    public Vector3 playerPos = new(0, 0, -7);
}
