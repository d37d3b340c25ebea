namespace Quarn.Core;

/// <summary>Something a view can hand another model to.</summary>
public interface ICommunicable
{
    void Communicate(ICommunicable communicatable);
}
