using System;
using Kiln;

namespace Quarn.Core;

/// <summary>A screen's model (or a view standing as its own model): owns a bag of disposables and says when it goes.</summary>
public interface IModel : ICommunicable, IDisposable
{
    DisposableBag disposables { get; }

    SceneObject? sceneObject { get; }

    SimpleSubject OnDispose { get; }
}
