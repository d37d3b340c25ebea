using System;
using R3;

namespace Kiln;

/// <summary>A typed event: <see cref="OnNext"/> pushes a value to the current subscribers; nothing is kept for later ones.</summary>
public sealed class EventStream<T> : Observable<T>, ISubject<T>, IDisposable
{
    private readonly Subject<T> subject = new();

    public bool IsDisposed => subject.IsDisposed;

    public void OnNext(T value) => subject.OnNext(value);

    public void OnErrorResume(Exception error) => subject.OnErrorResume(error);

    public void OnCompleted(Result complete) => subject.OnCompleted(complete);

    /// <summary>Calls <paramref name="onNext"/> for every value pushed from now on.</summary>
    public Subscription Subscribe(Action<T> onNext) => new(ObservableSubscribeExtensions.Subscribe(subject, onNext));

    /// <summary>As <see cref="Subscribe(Action{T})"/>, with <paramref name="state"/> handed to a static callback instead of captured by a closure.</summary>
    public Subscription Subscribe<TState>(TState state, Action<T, TState> onNext) => new(ObservableSubscribeExtensions.Subscribe(subject, state, onNext));

    // The outer observer already holds this subscription; the subject gets a relay of its own.
    protected override IDisposable SubscribeCore(Observer<T> observer) => subject.Subscribe(new Relay(observer));

    public void Dispose() => subject.Dispose();

    private sealed class Relay(Observer<T> target) : Observer<T>
    {
        protected override void OnNextCore(T value) => target.OnNext(value);

        protected override void OnErrorResumeCore(Exception error) => target.OnErrorResume(error);

        protected override void OnCompletedCore(Result result) => target.OnCompleted(result);
    }
}
