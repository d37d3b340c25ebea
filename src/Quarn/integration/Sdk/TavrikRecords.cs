namespace Quarn.Integration.Sdk;

/// <summary>Where the install is attributed to. Unknown fields stay null.</summary>
public sealed class TavrikAttribution
{
    public string? trackerName;
    public string? trackerToken;
    public string? network;
    public string? campaign;
    public string? adgroup;
    public string? creative;
    public string? clickLabel;
    public string? adid;
}

/// <summary>An event the service accepted.</summary>
public class TavrikEventSuccess
{
    public string? Message;
    public string? Timestamp;
    public string? Adid;
    public string? EventToken;
    public string? CallbackId;

    /// <summary>The service's answer as JSON text.</summary>
    public string? JsonResponse;
}

/// <summary>An event the service did not accept.</summary>
public sealed class TavrikEventFailure : TavrikEventSuccess
{
    public bool WillRetry;
}

/// <summary>A session the service recorded.</summary>
public class TavrikSessionSuccess
{
    public string? Message;
    public string? Timestamp;
    public string? Adid;
    public string? JsonResponse;
}

/// <summary>A session the service could not record.</summary>
public sealed class TavrikSessionFailure : TavrikSessionSuccess
{
    public bool WillRetry;
}
