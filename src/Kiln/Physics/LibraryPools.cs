using System;
using System.Collections.Generic;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kiln.Physics;

/// <summary>
/// Makes, while a scene is being set up, the records Jitter2 would otherwise make in the middle of play. The
/// library keeps a contact's record (an arbiter) in a pool and a map, notes it in both bodies' contact sets, in
/// their islands and in the step's lists, and grows each of these the first time more shapes touch at once than
/// ever before: a bounce minutes into a stage could cost a few hundred bytes. None of it can be sized through the
/// library's own API, so the fields are reached by name (Jitter2 2.13); a field that is no longer there turns the
/// whole thing off, named once in the log. Only room is made and only blank records are added, so the simulation
/// is the very same with or without them.
/// </summary>
internal sealed class LibraryPools
{
    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
    private const BindingFlags Shared = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly FieldInfo? BodyContacts = typeof(JBody).GetField("InternalContacts", Inside);
    private static readonly FieldInfo? BodyConnections = typeof(JBody).GetField("InternalConnections", Inside);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Inside);

    // The breadth-first search that tells whether an island splits when two bodies part keeps its queues and lists
    // for the whole process. How far it runs depends on the order of the bodies' contacts, which follows hashes
    // seeded anew in each process: they get room for every body of the scene, or a rare split grows them mid-play.
    private static readonly Type? IslandHelper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
    private static readonly FieldInfo? LeftSearch = IslandHelper?.GetField("leftSearchQueue", Shared);
    private static readonly FieldInfo? RightSearch = IslandHelper?.GetField("rightSearchQueue", Shared);
    private static readonly FieldInfo? LeftVisited = IslandHelper?.GetField("visitedBodiesLeft", Shared);
    private static readonly FieldInfo? RightVisited = IslandHelper?.GetField("visitedBodiesRight", Shared);

    // What one moving body has room for: as many contacts (and bodies in its island) as the library's second size.
    private const int PerBody = 7;

    private readonly World world;
    private readonly Stack<Arbiter> arbiterPool = null!;
    private readonly Dictionary<ArbiterKey, Arbiter>[] arbiterShards = null!;
    private readonly Stack<Island> islandPool = null!;
    private readonly Dictionary<int, int> islandIndex = null!;
    // Lists of one step, each as long as the contacts (or the islands, or the shapes) the step handles.
    private readonly Action<int>[] contactLists = null!;
    private readonly Action<int>[] islandLists = null!;
    private readonly Action<int> movedProxies = null!;

    public LibraryPools(World world)
    {
        this.world = world;
        try
        {
            arbiterPool = Get<Stack<Arbiter>>(world, "arbiterPool");
            arbiterShards = Get<Dictionary<ArbiterKey, Arbiter>[]>(Get<object>(world, "arbiters"), "dictionaries");
            islandPool = Get<Stack<Island>>(world, "islandPool");
            islandIndex = Get<Dictionary<int, int>>(world, "handleToIsland");
            contactLists = [Grower(world, "sortedContacts"), Grower(world, "dispatchArbiters"), Grower(world, "retiredArbiters"), Grower(world, "deferredArbiters"), Grower(world, "brokenArbiters")];
            islandLists = [Grower(world, "islandRanges"), Grower(world, "islandPool"), Grower(world, "inactivateIslands")];
            movedProxies = Grower(world.DynamicTree, "movedProxies");
            // Of the types the sizing below casts them to, or the sizing stays off: a library whose sets changed
            // kind must not stop a step.
            Complete = BodyContacts?.FieldType == typeof(HashSet<Arbiter>) && BodyConnections?.FieldType == typeof(List<JBody>) && IslandBodies?.FieldType == typeof(HashSet<JBody>);
        }
        catch (Exception e) when (e is MissingMemberException or ArgumentException)
        {
            // A missing field or method, or an EnsureCapacity of another shape than the delegate it is bound to.
            Complete = false;
        }
        if (!Complete)
        {
            Log.Warning("Physics: this Jitter2 lacks a pool the engine sizes ahead of play; first contacts may allocate during play");
        }
    }

    /// <summary>The shards of the library's contact map (for tests).</summary>
    internal IReadOnlyList<Dictionary<ArbiterKey, Arbiter>> ArbiterShards => arbiterShards;

    /// <summary>The contacts <see cref="Reserve"/> makes room for, for <paramref name="moving"/> moving bodies.</summary>
    internal static int ContactsFor(int moving) => 32 + (2 * moving);

    /// <summary>Whether every field this reaches for was found in the library.</summary>
    public bool Complete { get; }

    /// <summary>
    /// Room for the contacts <paramref name="moving"/> moving bodies can make: two at a time each and a burst of 32
    /// beyond that, every record made now; each moving body's contact set and its island room for 7, a static body's
    /// for as many more as there are moving bodies (64 at most). Sizes to fixed marks, not to what the sets hold now,
    /// so a second call for the same bodies makes nothing: it may run after every change of the world's bodies.
    /// </summary>
    public void Reserve(int moving)
    {
        if (!Complete)
        {
            return;
        }
        int contacts = ContactsFor(moving);
        int bodies = 8 + world.RigidBodies.Count;

        int live = 0;
        // A contact's shard is picked by its key's hash, and the key hashes with a seed each process draws anew:
        // which shard fills up is luck, so every shard gets room for all the contacts. (Room for twice an even
        // share ran out in about one process in fifty, and that shard grew in the middle of play.)
        foreach (var shard in arbiterShards)
        {
            live += shard.Count;
            shard.EnsureCapacity(contacts);
        }
        arbiterPool.EnsureCapacity(contacts);
        while (arbiterPool.Count + live < contacts)
        {
            arbiterPool.Push(new Arbiter());
        }
        foreach (var grow in contactLists)
        {
            grow(contacts);
        }
        foreach (var grow in islandLists)
        {
            grow(bodies);
        }
        islandIndex.EnsureCapacity(bodies);
        ReserveSplitSearch(bodies);

        int shapes = 8;
        foreach (var body in world.RigidBodies)
        {
            shapes += body.Shapes.Count;
            ((HashSet<Arbiter>)BodyContacts!.GetValue(body)!).EnsureCapacity(body.MotionType == MotionType.Static ? PerBody + Math.Min(moving, 64) : PerBody);
            ((List<JBody>)BodyConnections!.GetValue(body)!).EnsureCapacity(PerBody);
        }
        movedProxies(shapes);
        foreach (var island in world.Islands)
        {
            ((HashSet<JBody>)IslandBodies!.GetValue(island)!).EnsureCapacity(PerBody);
        }
        // Islands split when bodies part: a split takes an island from this pool.
        while (islandPool.Count < 4 + (moving / 8))
        {
            var island = new Island();
            ((HashSet<JBody>)IslandBodies!.GetValue(island)!).EnsureCapacity(PerBody);
            islandPool.Push(island);
        }
    }

    private static void ReserveSplitSearch(int bodies)
    {
        (LeftSearch?.GetValue(null) as Queue<JBody>)?.EnsureCapacity(bodies);
        (RightSearch?.GetValue(null) as Queue<JBody>)?.EnsureCapacity(bodies);
        (LeftVisited?.GetValue(null) as List<JBody>)?.EnsureCapacity(bodies);
        (RightVisited?.GetValue(null) as List<JBody>)?.EnsureCapacity(bodies);
    }

    private static T Get<T>(object owner, string name)
        where T : class =>
        owner.GetType().GetField(name, Inside)?.GetValue(owner) as T ?? throw new MissingFieldException(owner.GetType().Name, name);

    /// <summary>The EnsureCapacity of one of the library's lists (its own bag type or a framework collection), bound to it.</summary>
    private static Action<int> Grower(object owner, string name)
    {
        var list = Get<object>(owner, name);
        var ensure = list.GetType().GetMethod("EnsureCapacity", Inside, [typeof(int)]) ?? throw new MissingMethodException(list.GetType().Name, "EnsureCapacity");
        if (ensure.ReturnType == typeof(int))
        {
            var sized = ensure.CreateDelegate<Func<int, int>>(list);
            return n => sized(n);
        }
        return ensure.CreateDelegate<Action<int>>(list);
    }
}
