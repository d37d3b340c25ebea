/*
 * Connects the loaded credentials, the Tavrik service and the log. Awake reads the credentials and
 * must run before Initialized, which either logs why attribution is off or builds a configuration
 * with this object's callbacks and starts the service. Events then go through TrackSimpleEvent to
 * Tavrik, which calls back into the methods here before returning. Those print a headline followed
 * by the fields that have a value.
 */
using Kiln;
using Quarn.Integration.Sdk;

namespace Project;

/// <summary>
/// Starts the attribution service with the game's credentials and writes everything it reports to the
/// log as readable lines. The credentials come from <see cref="TavrikSettings"/>; without them the
/// service stays off and start-up says so once.
/// </summary>
public class TavrikManager : Singleton<TavrikManager>
{
    private string? Tavrik_Token;
    private long[]? Tavrik_Secret;
    private string settingsProblem = "";
    private bool sdkStarted;

    public bool IsStarted => sdkStarted;

    public override void Awake()
    {
        // On failure both credential fields stay null and the reason is kept, not logged, until
        // Initialized reports it.
        var settings = TavrikSettings.Load(Engine.Current.Options.DataDirectory, out settingsProblem);
        if (settings != null)
        {
            Tavrik_Token = settings.Token;
            Tavrik_Secret = settings.Secret;
        }
    }

    public void Initialized()
    {
        if (Tavrik_Token == null || Tavrik_Secret == null)
        {
            Log.Warning("[Tavrik] Attribution is off: " + settingsProblem);
            return;
        }
        // Masked forms only: a 12-character token shows ten asterisks and its last two characters,
        // the secret one mask per part.
        Log.Message("[Tavrik] Initialized token[" + TavrikSettings.MaskToken(Tavrik_Token) + "] secret[" + TavrikSettings.MaskSecret(Tavrik_Secret) + "]");
        var config = new TavrikConfig(Tavrik_Token, TavrikEnvironment.Production);
        // The five indexes exist because TavrikSettings accepts only secrets of exactly five
        // integers.
        config.SetAppSecret(Tavrik_Secret[0], Tavrik_Secret[1], Tavrik_Secret[2], Tavrik_Secret[3], Tavrik_Secret[4]);
        // The default level, Info, would drop the configuration and event-tracking lines, which
        // Tavrik sends as Verbose.
        config.SetLogLevel(TavrikLogLevel.Verbose);
        config.SetLogDelegate(LogCallBack);
        config.SetEventSuccessDelegate(EventSuccessCallback);
        config.SetEventFailureDelegate(EventFailureCallback);
        config.SetSessionSuccessDelegate(SessionSuccessCallback);
        config.SetSessionFailureDelegate(SessionFailureCallback);
        config.SetDeferredDeeplinkDelegate(DeferredDeeplinkCallback);
        config.SetAttributionChangedDelegate(AttributionChangedCallback);
        // Set before Start, so the callbacks that run inside it already see IsStarted as true.
        sdkStarted = true;
        Tavrik.Start(config);
    }

    /// <summary>
    /// Before a successful start only the log line below appears, since Tavrik then drops the event
    /// without calling a delegate.
    /// </summary>
    public void TrackSimpleEvent(string eventToken)
    {
        Log.Message("[Tavrik] TrackSimpleEvent eventToken[" + eventToken + "]");
        Tavrik.TrackEvent(new TavrikEvent(eventToken));
    }

    public void HandleGooglePlayId(string adId) => Log.Message("Google Play Ad ID = " + adId);

    public void LogCallBack(string msg) => Log.Message("Tavrik>> " + msg);

    /// <summary>
    /// Null fields print nothing: the local service fills only tracker name, network and ADID, so
    /// three lines follow the headline.
    /// </summary>
    public void AttributionChangedCallback(TavrikAttribution attribution)
    {
        LogCallBack("Attribution changed!");
        Line("Tracker name: ", attribution.trackerName);
        Line("Tracker token: ", attribution.trackerToken);
        Line("Network: ", attribution.network);
        Line("Campaign: ", attribution.campaign);
        Line("Adgroup: ", attribution.adgroup);
        Line("Creative: ", attribution.creative);
        Line("Click label: ", attribution.clickLabel);
        Line("ADID: ", attribution.adid);
    }

    public void EventSuccessCallback(TavrikEventSuccess data)
    {
        LogCallBack("Event tracked successfully!");
        EventLines(data);
    }

    /// <summary>
    /// The failure record derives from the success record, so EventLines prints the shared fields
    /// and only WillRetry is added here.
    /// </summary>
    public void EventFailureCallback(TavrikEventFailure data)
    {
        LogCallBack("Event tracking failed!");
        EventLines(data);
        Log.Message("WillRetry: " + data.WillRetry);
    }

    public void SessionSuccessCallback(TavrikSessionSuccess data)
    {
        LogCallBack("Session tracked successfully!");
        SessionLines(data);
    }

    public void SessionFailureCallback(TavrikSessionFailure data)
    {
        LogCallBack("Session tracking failed!");
        SessionLines(data);
        Log.Message("WillRetry: " + data.WillRetry);
    }

    public void DeferredDeeplinkCallback(string? deeplinkURL)
    {
        Log.Message("Deferred deeplink reported!");
        Log.Message(deeplinkURL != null ? "Deeplink URL: " + deeplinkURL : "Deeplink URL is null!");
    }

    private void EventLines(TavrikEventSuccess data)
    {
        if (data.Message != null)
        {
            LogCallBack("Message: " + data.Message);
        }
        Line("Timestamp: ", data.Timestamp);
        Line("Adid: ", data.Adid);
        Line("EventToken: ", data.EventToken);
        Line("CallbackId: ", data.CallbackId);
        Line("JsonResponse: ", data.JsonResponse);
    }

    private void SessionLines(TavrikSessionSuccess data)
    {
        if (data.Message != null)
        {
            LogCallBack("Message: " + data.Message);
        }
        Line("Timestamp: ", data.Timestamp);
        Line("Adid: ", data.Adid);
        Line("JsonResponse: ", data.JsonResponse);
    }

    /// <summary>
    /// Skips null but not empty text, and writes without the prefix that LogCallBack adds.
    /// </summary>
    private static void Line(string label, string? value)
    {
        if (value != null)
        {
            Log.Message(label + value);
        }
    }
}
