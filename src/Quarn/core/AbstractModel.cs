using Kiln;

namespace Quarn.Core;

/// <summary>
/// Base of screen models. Disposing raises <see cref="OnDispose"/> first, then disposes the bag
/// (the presenter and whatever else the screen put there). A second dispose runs both again.
/// </summary>
public abstract class AbstractModel : IModel
{
    private readonly SimpleSubject onDispose;
    private SceneObject? sceneObjectRef;
    private readonly DisposableBag bag;

    protected AbstractModel()
    {
        onDispose = new SimpleSubject();
        bag = new DisposableBag();
    }

    public SimpleSubject OnDispose => onDispose;

    public SceneObject? sceneObject
    {
        get => sceneObjectRef;
        set => sceneObjectRef = value;
    }

    public DisposableBag disposables => bag;

    public virtual void Dispose()
    {
        onDispose.OnNext();
        bag.Dispose();
    }

    public virtual void Communicate(ICommunicable communicatable)
    {
    }
}
