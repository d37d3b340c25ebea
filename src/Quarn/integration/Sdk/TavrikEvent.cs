namespace Quarn.Integration.Sdk;

/// <summary>One event to report, named by the token the service's dashboard gave it.</summary>
public sealed class TavrikEvent(string eventToken)
{
    public string EventToken { get; } = eventToken;
}
