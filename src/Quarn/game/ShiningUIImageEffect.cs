using Kiln;
using Kiln.UI;

/// <summary>Sweeps a shine across an image every 2.5 seconds.</summary>
public class ShiningUIImageEffect : Behaviour
{
    public Material? thisMat;
    private float shiningPos;

    public float ShiningPos => shiningPos;

    public override void Start()
    {
        var image = GetComponent<Image>();
        if (image != null && thisMat == null)
        {
            thisMat = image.material;
        }
    }

    public override void Update()
    {
        shiningPos += Time.DeltaTime;
        thisMat?.SetFloat("_ShineLocation", shiningPos);
        if (shiningPos > 2.5f)
        {
            shiningPos = 0f;
        }
    }
}
