using Kiln;

namespace Quarn.Core;

/// <summary>
/// Base of every view component. A view is also a model, so a screen without model and presenter can hand
/// itself to the screen stack. Disposing destroys the view's scene object, then raises <see cref="OnDispose"/>;
/// the view's own bag lives as long as what it refers to.
/// </summary>
public abstract class AbstractView : Behaviour, IModel
{
    [RuntimeOnly] public ICommunicable communicable = new EmptyCommunicable();
    // Made when the view first adds to it: most views never do.
    private DisposableBag? bag;
    private readonly SimpleSubject onDispose = new();

    protected AbstractView()
    {
    }

    public DisposableBag disposables => bag ??= new DisposableBag();

    public SimpleSubject OnDispose => onDispose;

    SceneObject? IModel.sceneObject => this.Exists() ? sceneObject : null;

    public virtual void Dispose()
    {
        if (this.Exists())
        {
            Destroy(sceneObject);
        }
        onDispose.OnNext();
    }

    public virtual void Communicate(ICommunicable communicatable)
    {
    }

    public void SetCommunicable(ICommunicable x) => communicable = x;

    public ICommunicable GetCommunicable() => communicable;

    protected void MakeCommunication(AbstractView receiver) => communicable.Communicate(receiver.communicable);
}
