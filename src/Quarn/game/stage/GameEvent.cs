using System.Numerics;
using Kiln;
using Quarn.Core;

namespace Project.Game;

/// <summary>Global events between the screens and the stage. They outlive every stage, so subscribers bind to their owner.</summary>
public static class GameEvent
{
    public static readonly EventStream<Vector3> GroundPointerDown = new();
    public static readonly SimpleSubject Fail = new();
    public static readonly SimpleSubject Start = new();
    public static readonly SimpleSubject GoHome = new();
    public static readonly SimpleSubject Win = new();
    public static readonly SimpleSubject OnEarnCoin = new();
    public static readonly EventStream<Color> OnGetVoxel = new();
    public static readonly SimpleSubject OnLostVoxel = new();
}
