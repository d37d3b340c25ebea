using System;
using Kiln;

namespace Quarn.Core;

/// <summary>Something that takes parameterless callbacks.</summary>
public interface ISimpleObservable
{
    Subscription Subscribe(Action action);
}
