using System;
using System.Numerics;

namespace Kiln.Physics;

/// <summary>World-wide physics settings and queries.</summary>
public static class Physics
{
    // Read by the contact filter for every candidate pair: one slot read, no lookup.
    private static readonly EngineLocal<Settings> Slot = new(static () => new Settings());

    /// <summary>Gravity in metres per second squared.</summary>
    public static Vector3 Gravity
    {
        get => Slot.Value.gravity;
        set => Slot.Value.gravity = value;
    }

    /// <summary>Steps the world on several threads (worth it for large scenes; results stay bit-identical).</summary>
    public static bool Multithreaded
    {
        get => Slot.Value.multithreaded;
        set => Slot.Value.multithreaded = value;
    }

    private static int[] Matrix => Slot.Value.matrix;

    /// <summary>
    /// Runs <paramref name="action"/> after the physics step under way has delivered all its contacts and triggers
    /// (at once outside a step): where a contact's consequences that reach beyond the world (a stage's end, a save,
    /// a screen) are decided, with the world whole.
    /// </summary>
    public static void AfterStep(Action action) => Engine.Current.AfterStep(action);

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through (or touch again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a > 31 || (uint)b > 31)
        {
            Log.Error($"IgnoreLayerCollision: layers {a} and {b} must lie in 0..31");
            return;
        }
        if (ignore)
        {
            Matrix[a] &= ~(1 << b);
            Matrix[b] &= ~(1 << a);
        }
        else
        {
            Matrix[a] |= 1 << b;
            Matrix[b] |= 1 << a;
        }
        PhysicsModule.CurrentOrNull?.ClearContacts();
    }

    public static bool GetIgnoreLayerCollision(int a, int b) => (uint)a <= 31 && (uint)b <= 31 && (Matrix[a] & (1 << b)) == 0;

    internal static bool LayersCollide(int a, int b) => (Matrix[a & 31] & (1 << (b & 31))) != 0;

    /// <summary>Casts a ray; the nearest collider on a layer in <paramref name="layerMask"/> within <paramref name="maxDistance"/> wins. Triggers are skipped unless asked.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool includeTriggers = false)
    {
        var module = PhysicsModule.CurrentOrNull;
        if (module == null)
        {
            hit = default;
            return false;
        }
        return module.Raycast(ray, out hit, maxDistance, layerMask, includeTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllLayers, bool includeTriggers = false) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>One engine's physics settings; every engine starts with Earth's gravity and all layers touching.</summary>
    private sealed class Settings
    {
        public Vector3 gravity = new(0f, -9.81f, 0f);
        public bool multithreaded;
        public readonly int[] matrix = NewMatrix();

        private static int[] NewMatrix()
        {
            var m = new int[32];
            Array.Fill(m, ~0);
            return m;
        }
    }
}
