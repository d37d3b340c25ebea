using System.Numerics;
using Kiln;
using Quarn.Core;

namespace Project.Game;

/// <summary>
/// Global events between the screens and the stage. They outlive every stage, so subscribers bind to their owner;
/// each engine has its own, so nothing subscribed under one engine hears the next.
/// </summary>
public static class GameEvent
{
    private static readonly EngineLocal<Streams> Slot = new(static () => new Streams());

    public static EventStream<Vector3> GroundPointerDown => Slot.Value.groundPointerDown;
    public static SimpleSubject Fail => Slot.Value.fail;
    public static SimpleSubject Start => Slot.Value.start;
    public static SimpleSubject GoHome => Slot.Value.goHome;
    public static SimpleSubject Win => Slot.Value.win;
    public static SimpleSubject OnEarnCoin => Slot.Value.onEarnCoin;
    public static EventStream<Color> OnGetVoxel => Slot.Value.onGetVoxel;
    public static SimpleSubject OnLostVoxel => Slot.Value.onLostVoxel;

    private sealed class Streams
    {
        public readonly EventStream<Vector3> groundPointerDown = new();
        public readonly SimpleSubject fail = new();
        public readonly SimpleSubject start = new();
        public readonly SimpleSubject goHome = new();
        public readonly SimpleSubject win = new();
        public readonly SimpleSubject onEarnCoin = new();
        public readonly EventStream<Color> onGetVoxel = new();
        public readonly SimpleSubject onLostVoxel = new();
    }
}
