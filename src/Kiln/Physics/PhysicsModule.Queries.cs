using Jitter2.Collision;

namespace Kiln.Physics;

// What the world answers between steps: which shape pairs may touch, and ray casts.
public sealed partial class PhysicsModule
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private int rayMask;
    private bool rayTriggers;

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is KilnShape a && proxyB is KilnShape b)
        {
            if (a.isTrigger || b.isTrigger)
            {
                return false;
            }
            return Physics.LayersCollide(a.collider.sceneObject.layer, b.collider.sceneObject.layer);
        }
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is KilnShape s && (rayTriggers || !s.isTrigger) && s.collider.registered && (rayMask & (1 << s.collider.sceneObject.layer)) != 0;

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
        if (!found || proxy is not KilnShape s || lambda > maxDistance)
        {
            return false;
        }
        var n = Conv.ToNumerics(normal);
        float len = n.Length();
        hit.collider = s.collider;
        hit.distance = lambda;
        hit.point = ray.GetPoint(lambda);
        hit.normal = len > 1e-9f ? n / len : -ray.direction;
        return true;
    }
}
