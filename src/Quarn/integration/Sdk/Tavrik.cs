/*
 * Answers attribution calls inside the process, running the registered delegates synchronously
 * before the call returns. Start checks the app token, keeps the configuration and a new
 * identifier in a per-engine slot, then reports a session followed by an attribution. TrackEvent
 * does nothing until that slot holds a configuration; after that it checks the event token and
 * calls either the success or the failure delegate. Both share the token check, the level-filtered
 * logging and the payload helpers.
 */
using System;
using System.Text.Json;
using Kiln;

namespace Quarn.Integration.Sdk;

/// <summary>
/// The attribution service as the game sees it. This build has no network: the service runs locally,
/// answers at once and reports everything through the delegates registered on its configuration.
/// Starting records a session and an organic attribution; a tracked event is accepted when its token has
/// the service's shape (six lowercase letters or digits) and refused otherwise.
/// </summary>
public static class Tavrik
{
    public const int AppTokenLength = 12;
    public const int EventTokenLength = 6;

    // Started once per engine: each engine starts with the service off.
    private static readonly EngineLocal<Session> Slot = new(static () => new Session());

    private static TavrikConfig? config
    {
        get => Slot.Value.config;
        set => Slot.Value.config = value;
    }

    private static string? adid
    {
        get => Slot.Value.adid;
        set => Slot.Value.adid = value;
    }

    /// <summary>
    /// Derived from the stored configuration; nothing here clears that, so it stays true for the
    /// rest of the engine's life.
    /// </summary>
    public static bool IsEnabled => config != null;

    public static void Start(TavrikConfig startConfig)
    {
        ArgumentNullException.ThrowIfNull(startConfig);
        // Checked before the token, so a second start keeps the first configuration and sends its
        // warning to the new one's log delegate.
        if (config != null)
        {
            Say(startConfig, TavrikLogLevel.Warn, "Tavrik is already started; the new configuration is ignored");
            return;
        }
        // A refused token leaves the slot empty, so a later Start with a well-formed one can still
        // succeed.
        if (!IsToken(startConfig.AppToken, AppTokenLength))
        {
            Say(startConfig, TavrikLogLevel.Error, "Malformed app token: expected " + AppTokenLength + " lowercase letters or digits");
            return;
        }
        // Stored before any delegate runs, so a callback that tracks an event from inside Start
        // finds the service on.
        config = startConfig;
        adid = Guid.NewGuid().ToString("N");
        Say(config, TavrikLogLevel.Verbose, "Config: environment " + config.Environment + ", app secret " + (config.HasAppSecret ? "set" : "not set"));
        Say(config, TavrikLogLevel.Info, "Started locally; nothing leaves this machine");
        config.SessionSuccessDelegate?.Invoke(new TavrikSessionSuccess
        {
            Message = "Session tracked",
            Timestamp = Now(),
            Adid = adid,
            JsonResponse = Json("session", "local"),
        });
        config.AttributionChangedDelegate?.Invoke(new TavrikAttribution
        {
            trackerName = "Organic",
            network = "Organic",
            adid = adid,
        });
    }

    public static void TrackEvent(TavrikEvent tavrikEvent)
    {
        ArgumentNullException.ThrowIfNull(tavrikEvent);
        var c = config;
        if (c == null)
        {
            // Not started: there is nobody to tell.
            return;
        }
        Say(c, TavrikLogLevel.Verbose, "Tracking event " + tavrikEvent.EventToken);
        if (!IsToken(tavrikEvent.EventToken, EventTokenLength))
        {
            c.EventFailureDelegate?.Invoke(new TavrikEventFailure
            {
                Message = "Malformed event token",
                Timestamp = Now(),
                Adid = adid,
                EventToken = tavrikEvent.EventToken,
                JsonResponse = Json("error", "malformed event token"),
                WillRetry = false,
            });
            return;
        }
        c.EventSuccessDelegate?.Invoke(new TavrikEventSuccess
        {
            Message = "Event tracked",
            Timestamp = Now(),
            Adid = adid,
            EventToken = tavrikEvent.EventToken,
            JsonResponse = Json("event_token", tavrikEvent.EventToken),
        });
    }

    private static bool IsToken(string? token, int length)
    {
        if (token == null || token.Length != length)
        {
            return false;
        }
        foreach (char ch in token)
        {
            // The "and" patterns bind tighter than "or", giving two ranges: abc123 passes as an
            // event token, while aBc123 stops at B.
            if (!(ch is >= 'a' and <= 'z' or >= '0' and <= '9'))
            {
                return false;
            }
        }
        return true;
    }

    private static void Say(TavrikConfig c, TavrikLogLevel level, string message)
    {
        // Levels compare by enum order: with Info (2) set, Warn (3) passes and Verbose (0) is
        // dropped.
        if (c.LogLevel != TavrikLogLevel.Suppress && level >= c.LogLevel)
        {
            c.LogDelegate?.Invoke(message);
        }
    }

    /// <summary>
    /// The format copies Z literally, so the time must already be UTC.
    /// </summary>
    private static string Now() => WallClock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ");

    private static string Json(string key, string value)
    {
        var buffer = new System.IO.MemoryStream();
        // Disposing the writer flushes it into the buffer, so ToArray must come after this block.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString(key, value);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private sealed class Session
    {
        public TavrikConfig? config;
        public string? adid;
    }
}
