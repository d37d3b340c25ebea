using System;
using Kiln;
using Kiln.UI;
using R3;

namespace Quarn.Core;

/// <summary>Button clicks as framework events.</summary>
public static class SimpleSubjectExtensions
{
    /// <summary>Calls <paramref name="action"/> on every click; the caller keeps the subscription.</summary>
    public static Subscription SimpleSubscribe(this Button button, Action action) =>
        Subscription.From(button.OnClickAsObservable().Subscribe(_ => action()));

    public static Subscription OnClickAsSimpleObservable(this Button button, Action action) => SimpleSubscribe(button, action);

    /// <summary>A new event raised by every click, as long as the button's object lives.</summary>
    public static SimpleSubject OnClickAsSimpleSubject(this Button button)
    {
        var subject = new SimpleSubject();
        button.OnClickAsObservable().Subscribe(subject, static (_, s) => s.OnNext()).AddTo(button.sceneObject);
        return subject;
    }
}
