namespace Kiln;

/// <summary>The built-in meshes, sized as unit primitives (cube 1 m, sphere 1 m across, capsule and cylinder 2 m tall, plane 10 m).</summary>
public enum PrimitiveMesh
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
    Cone,
    Torus,
}

/// <summary>Draws a built-in mesh with a material at its transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public PrimitiveMesh mesh = PrimitiveMesh.Cube;
    public Material? sharedMaterial;
    public bool castShadows = true;
    public bool receiveShadows = true;
    private bool ownsMaterial;

    /// <summary>The merged mesh that draws this renderer while it stands still (the draw list skips it then).</summary>
    internal MergedMesh? mergedIn;

    /// <summary>
    /// Where the merge keeps what it saw of this renderer, -1 until it first sees it enabled: a stage template's
    /// renderers, never drawn, carry nothing more than this.
    /// </summary>
    internal int watchSlot = -1;

    /// <summary>Where the culling groups last kept this renderer's entry (a hint, checked against the entry's renderer).</summary>
    internal int cullIndex = -1;

    /// <summary>The merged mesh that draws this renderer's shadow while it is a member, if it casts one.</summary>
    internal MergedMesh? mergedCaster => mergedIn?.owner?.CasterOf(this);

    /// <summary>This renderer's own material: copied from the shared one on first use, so changes stay here.</summary>
    public Material material
    {
        get
        {
            if (!ownsMaterial || sharedMaterial == null)
            {
                sharedMaterial = sharedMaterial != null ? new Material(sharedMaterial) : new Material();
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = true;
        }
    }

    /// <summary>How many times it was enabled: what was decided of it when it came into the list holds while this stays.</summary>
    internal int enabledTimes;

    public override void OnEnable()
    {
        enabledTimes++;
        RenderingModule.Instance.meshRenderers.Add(this);
    }

    public override void OnDisable() => RenderingModule.Instance.meshRenderers.Remove(this);
}
