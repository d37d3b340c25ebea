/*
 * Filter is asked by the library about candidate shape pairs, while Raycast first flushes pending
 * component changes and then casts through the library's tree, with RayPre choosing the shapes
 * that may be hit.
 */
using Jitter2.Collision;

namespace Kiln.Physics;

// What the world answers between steps: which shape pairs may touch, and ray casts.
public sealed partial class PhysicsModule
{
    /// <summary>
    /// The delegate is made once and kept, so a cast allocates none. It receives only the proxy,
    /// hence the mask and trigger choice travel in the two fields below, set before each cast.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int rayMask;
    private bool rayTriggers;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is IColliderShape a && proxyB is IColliderShape b)
        {
            // Triggers get no contacts; their overlaps are found separately after the step.
            if (a.IsTrigger || b.IsTrigger)
            {
                return false;
            }
            return Physics.LayersCollide(a.Collider.sceneObject.layer, b.Collider.sceneObject.layer);
        }
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape s && (rayTriggers || !s.IsTrigger) && s.Collider.registered && (rayMask & (1 << s.Collider.sceneObject.layer)) != 0;

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!Mathf.IsFinite(ray.origin) || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }
        Flush(lastDt);
        rayMask = layerMask;
        rayTriggers = includeTriggers;
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool found = world.DynamicTree.RayCast(Conv.ToJ(ray.origin), Conv.ToJ(ray.direction), max, rayPre, null, out var proxy, out var normal, out var lambda);
        if (!found || proxy is not IColliderShape s || lambda > maxDistance)
        {
            return false;
        }
        var n = Conv.ToNumerics(normal);
        float len = n.Length();
        hit.collider = s.Collider;
        hit.distance = lambda;
        hit.point = ray.GetPoint(lambda);
        // A normal too short to divide by its length would give NaN, so the hit then faces back
        // along the ray.
        hit.normal = len > 1e-9f ? n / len : -ray.direction;
        return true;
    }
}
