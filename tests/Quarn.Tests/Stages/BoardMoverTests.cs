using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Xunit;

namespace Quarn.Tests.Stages;

/// <summary>
/// Pieces of the board that move by themselves: where they stand after so much game time, that a pause and the
/// hit freeze hold them, that they move alike on every run, and that a moving block pushes what it meets.
/// </summary>
public class BoardMoverTests : GameTest
{
    private static readonly Vector3 At = new(40f, 0.6f, 0f);

    private (SceneObject Piece, BoardMover Mover) Block(List<Vector3> path, float period, bool pingPong, float spin = 0f, float phase = 0f)
    {
        var so = new SceneObject("Block");
        so.transform.position = At;
        var rb = so.AddComponent<RigidBody>();
        rb.useGravity = false;
        so.AddComponent<BoxCollider>().size = new Vector3(1.6f, 1.2f, 1f);
        var m = so.AddComponent<BoardMover>();
        m.path = path;
        m.period = period;
        m.pingPong = pingPong;
        m.spin = spin;
        m.phase = phase;
        return (so, m);
    }

    [Theory]
    // There and back over 4 s, easing through the ends: half way at 1 s, the far end at 2 s, home at 4 s.
    [InlineData(60, 2f, 0f)]
    [InlineData(120, 4f, 0f)]
    [InlineData(180, 2f, 0f)]
    [InlineData(240, 0f, 0f)]
    [InlineData(30, 0.5858f, 0f)]
    public void ASlidingBlockStandsWhereItsPathSaysAfterSoManyFrames(int frames, float x, float z)
    {
        var (piece, _) = Block(new List<Vector3> { new(4f, 0f, 0f) }, 4f, pingPong: true);
        Step(1);
        // The first frame starts it; from then on each frame is one step of 1/60 s.
        var startAt = piece.transform.position;
        Step(frames - 1);
        var p = piece.transform.position;
        Assert.Equal(At.X + x, p.X, 2);
        Assert.Equal(At.Z + z, p.Z, 2);
        Assert.Equal(At.Y, p.Y, 3);
        Assert.True(startAt.X - At.X < 0.01f);
    }

    [Theory]
    // Round a square of 2 m sides, 8 m in 4 s: 2 m a second whichever side it is on, then round again.
    [InlineData(1.0, 2f, 0f)]
    [InlineData(2.0, 2f, 2f)]
    [InlineData(3.5, 0f, 1f)]
    [InlineData(4.0, 0f, 0f)]
    [InlineData(6.0, 2f, 2f)]
    public void ALoopGoesRoundAtAnEvenSpeed(double seconds, float x, float z)
    {
        var path = new List<Vector3> { new(2f, 0f, 0f), new(2f, 0f, 2f), new(0f, 0f, 2f) };
        var o = BoardMover.Offset(path, 4f, pingPong: false, seconds);
        Assert.Equal(x, o.X, 3);
        Assert.Equal(z, o.Z, 3);
    }

    [Fact]
    public void APauseAndTheHitFreezeHoldThePieceAndItGoesOnAsIfNothingHappened()
    {
        var (piece, mover) = Block(new List<Vector3> { new(0f, 0f, 3f) }, 3f, pingPong: true, spin: 45f);
        Step(40);
        var before = piece.transform.position;
        var turned = piece.transform.rotation;
        Time.Paused = true;
        Step(90);
        Assert.Equal(before, piece.transform.position);
        Assert.Equal(turned, piece.transform.rotation);
        Time.Paused = false;
        // The hit freeze runs the game at a fiftieth of its speed: four frames of it are not one step.
        Time.TimeScale = 0.02f;
        Step(4);
        Assert.Equal(before, piece.transform.position);
        Time.TimeScale = 1f;
        Step(20);
        // 60 steps of play in all: where a piece never paused stands after one second.
        Assert.Equal(60, (int)Math.Round(mover.Elapsed * 60));
        var expected = At + BoardMover.Offset(mover.path, 3f, true, mover.Elapsed);
        Assert.Equal(expected.Z, piece.transform.position.Z, 3);
        Assert.Equal(45f * (float)mover.Elapsed, Mathf.ToEuler(piece.transform.rotation).Y, 1);
    }

    [Fact]
    public void TwoRunsOfTheSameFramesPutThePieceInTheSamePlaceToTheBit()
    {
        static List<Vector3> Run()
        {
            using var game = new GameTest();
            var so = new SceneObject("Bar");
            so.transform.position = At;
            so.AddComponent<RigidBody>();
            so.AddComponent<BoxCollider>().size = new Vector3(4f, 0.6f, 0.4f);
            var m = so.AddComponent<BoardMover>();
            m.path = new List<Vector3> { new(1f, 0f, 2f), new(-1f, 0f, 2f) };
            m.period = 2.5f;
            m.pingPong = false;
            m.spin = -70f;
            var seen = new List<Vector3>();
            for (int i = 0; i < 12; i++)
            {
                game.Step(17);
                seen.Add(so.transform.position);
                seen.Add(so.transform.eulerAngles);
            }
            return seen;
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void ASlidingBlockPushesABallInItsWayAndKeepsToItsPath()
    {
        var floor = new SceneObject("Floor");
        floor.transform.position = At + new Vector3(0f, -1.1f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        var (piece, mover) = Block(new List<Vector3> { new(6f, 0f, 0f) }, 4f, pingPong: true);
        var ball = new SceneObject("Ball");
        ball.transform.position = At + new Vector3(2.5f, -0.1f, 0f);
        var brb = ball.AddComponent<RigidBody>();
        brb.mass = 2f;
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        Step(80);
        Assert.True(ball.transform.position.X > At.X + 3.2f, $"the ball was not pushed: it stands at {ball.transform.position.X - At.X:0.00}");
        var expected = At + BoardMover.Offset(mover.path, 4f, true, mover.Elapsed);
        Assert.Equal(expected.X, piece.transform.position.X, 2);
        Assert.Equal(At.Y, piece.transform.position.Y, 2);
    }
}
