using Kiln;

namespace Quarn.Core;

/// <summary>What a view talks to before a presenter wires it to a model.</summary>
public class EmptyCommunicable : ICommunicable
{
    public void Communicate(ICommunicable communicatable) => Log.Message("You are communicating to empty communicatable");
}
