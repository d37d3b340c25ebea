using System.Collections.Generic;
using Kiln;
using Kiln.Tweening;

/// <summary>
/// The number one turn-back tween of the body runs on: it starts at the body's yaw and the tween's updates set
/// the body's rotation from it. Each turn-back has its own (two may overlap), and one whose tween is over is used
/// again, so turning back after every launch makes no closures.
/// </summary>
internal sealed class YawTurn
{
    private static readonly System.Func<YawTurn, float> Get = static t => t.yaw;
    private static readonly System.Action<YawTurn, float> Set = static (t, v) =>
    {
        t.yaw = v;
        t.transform.rotation = Mathf.Euler(0f, v, 0f);
    };

    private readonly Transform transform;
    private float yaw;
    private Tween tween;

    private YawTurn(Transform transform) => this.transform = transform;

    /// <summary>Starts a tween of the yaw from the body's current one to <paramref name="to"/>, linked to <paramref name="link"/>.</summary>
    public static Tween Start(List<YawTurn> turns, Behaviour link, float to, float duration)
    {
        YawTurn? turn = null;
        for (int i = 0; i < turns.Count; i++)
        {
            if (!turns[i].tween.IsActive())
            {
                turn = turns[i];
                break;
            }
        }
        if (turn == null)
        {
            turn = new YawTurn(link.transform);
            turns.Add(turn);
        }
        turn.yaw = link.transform.eulerAngles.Y;
        turn.tween = Tween.To(turn, Get, Set, to, duration).SetLink(link);
        return turn.tween;
    }
}
