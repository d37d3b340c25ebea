namespace Quarn.Integration.Sdk;

/// <summary>How much the attribution service tells its log callback, most detailed first.</summary>
public enum TavrikLogLevel
{
    Verbose,
    Debug,
    Info,
    Warn,
    Error,
    Assert,
    Suppress,
}
