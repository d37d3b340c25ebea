/*
 * Carries the app token, secret, log threshold and callbacks from the caller to Tavrik.Start.
 * Tavrik keeps this same object rather than a copy, so a delegate or level set later applies to
 * later events. The session and attribution callbacks run inside Start, so they must be registered
 * before it.
 */
using System;

namespace Quarn.Integration.Sdk;

/// <summary>What the attribution service starts with. The app secret is kept here only; nothing prints it.</summary>
public sealed class TavrikConfig
{
    /// <summary>The receiver the callbacks are registered under unless a caller names another.</summary>
    public const string DefaultReceiverName = "Tavrik";

    public TavrikConfig(string appToken, TavrikEnvironment environment)
    {
        // Null is replaced so the property is never null; the token's format is checked in
        // Tavrik.Start, not here.
        AppToken = appToken ?? "";
        Environment = environment;
    }

    public string AppToken { get; }

    public TavrikEnvironment Environment { get; }

    /// <summary>
    /// Until SetLogLevel is called, Verbose and Debug messages are dropped.
    /// </summary>
    public TavrikLogLevel LogLevel { get; private set; } = TavrikLogLevel.Info;

    internal long[]? AppSecret { get; private set; }

    public bool HasAppSecret => AppSecret != null;

    internal Action<string>? LogDelegate { get; private set; }

    internal Action<TavrikEventSuccess>? EventSuccessDelegate { get; private set; }

    internal Action<TavrikEventFailure>? EventFailureDelegate { get; private set; }

    internal Action<TavrikSessionSuccess>? SessionSuccessDelegate { get; private set; }

    internal Action<TavrikSessionFailure>? SessionFailureDelegate { get; private set; }

    internal Action<TavrikAttribution>? AttributionChangedDelegate { get; private set; }

    internal Action<string?>? DeferredDeeplinkDelegate { get; private set; }

    /// <summary>
    /// Stored in argument order, identifier first; a second call replaces the whole array.
    /// </summary>
    public void SetAppSecret(long secretId, long info1, long info2, long info3, long info4) =>
        AppSecret = [secretId, info1, info2, info3, info4];

    public void SetLogLevel(TavrikLogLevel level) => LogLevel = level;

    public void SetLogDelegate(Action<string> logDelegate) => LogDelegate = logDelegate;

    /// <summary>
    /// Holds one delegate: a later call replaces the earlier one, whatever receiver name is passed.
    /// </summary>
    public void SetEventSuccessDelegate(Action<TavrikEventSuccess> d, string receiverName = DefaultReceiverName) => EventSuccessDelegate = d;

    public void SetEventFailureDelegate(Action<TavrikEventFailure> d, string receiverName = DefaultReceiverName) => EventFailureDelegate = d;

    public void SetSessionSuccessDelegate(Action<TavrikSessionSuccess> d, string receiverName = DefaultReceiverName) => SessionSuccessDelegate = d;

    public void SetSessionFailureDelegate(Action<TavrikSessionFailure> d, string receiverName = DefaultReceiverName) => SessionFailureDelegate = d;

    public void SetAttributionChangedDelegate(Action<TavrikAttribution> d, string receiverName = DefaultReceiverName) => AttributionChangedDelegate = d;

    public void SetDeferredDeeplinkDelegate(Action<string?> d, string receiverName = DefaultReceiverName) => DeferredDeeplinkDelegate = d;

    /// <summary>
    /// Names the environment alone, keeping token and secret out of text.
    /// </summary>
    public override string ToString() => "TavrikConfig(" + Environment + ")";
}
