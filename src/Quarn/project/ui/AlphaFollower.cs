using Kiln;
using Kiln.UI;

namespace Project.UI;

/// <summary>Fades a graphic together with another one: its alpha is its own times the source's.</summary>
public class AlphaFollower : Behaviour
{
    public Graphic? source;
    private Graphic? self;
    private float ownAlpha = 1f;

    public override void Awake()
    {
        self = GetComponent<Graphic>();
        if (self != null)
        {
            ownAlpha = self.color.a;
        }
    }

    public override void LateUpdate()
    {
        if (self == null || !source.Exists())
        {
            return;
        }
        var c = self.color;
        c.a = ownAlpha * source!.color.a;
        self.color = c;
    }
}
