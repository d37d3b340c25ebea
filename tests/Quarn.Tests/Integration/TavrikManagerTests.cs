/*
 * Drives the attribution manager against a toolkit host and judges it by the log lines that come
 * out. A test builds the host, supplies credentials through a settings file or two environment
 * variables, calls Initialized and then compares warnings and messages. The settings file has to
 * be in place before Initialized, while the variables are process-wide state that the constructor
 * clears and Dispose puts back. The callback cases skip Initialized and call the manager's
 * callbacks directly. Several tests end by searching the whole log for the credentials.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Kiln;
using Project;
using Quarn.Integration.Sdk;
using Quarn.Tests.Toolkit;
using Xunit;

namespace Quarn.Tests.Integration;

/// <summary>The credentials come from the environment or the data directory; each test starts with neither.</summary>
public sealed class TavrikManagerTests : IDisposable
{
    /// <summary>
    /// Twelve lowercase letters or digits, the form the settings accept. Its last two characters
    /// are the part the masked form leaves readable.
    /// </summary>
    private const string Token = "qz7k2m9xw4hb";
    /// <summary>
    /// Five integers, the count the settings demand. Each has nine or ten digits, so the substring
    /// search in AssertNoSecretIn is unlikely to hit a timestamp by chance, as a part such as 5
    /// would.
    /// </summary>
    private static readonly long[] Secret = [918273645, 1029384756, 564738291, 1122334455, 998877665];

    /// <summary>
    /// Field initialisers run before the constructor body, so both values are read before the
    /// constructor clears them.
    /// </summary>
    private readonly string? savedToken = Environment.GetEnvironmentVariable(TavrikSettings.TokenVariable);
    private readonly string? savedSecret = Environment.GetEnvironmentVariable(TavrikSettings.SecretVariable);

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one. Setting a
    /// variable to null deletes it; a value left in the developer's shell would otherwise switch
    /// attribution on in the test that expects it off.
    /// </summary>
    public TavrikManagerTests()
    {
        Environment.SetEnvironmentVariable(TavrikSettings.TokenVariable, null);
        Environment.SetEnvironmentVariable(TavrikSettings.SecretVariable, null);
    }

    /// <summary>
    /// Runs after a failed test too, so values set inside a test do not reach the next one. A saved
    /// null deletes the variable again.
    /// </summary>
    public void Dispose()
    {
        Environment.SetEnvironmentVariable(TavrikSettings.TokenVariable, savedToken);
        Environment.SetEnvironmentVariable(TavrikSettings.SecretVariable, savedSecret);
    }

    /// <summary>
    /// Needs a built host, because the path lies in that host's data directory, and has to run
    /// before Initialized for the file to count.
    /// </summary>
    private static void WriteSettings(ToolkitHost t, string json) => File.WriteAllText(Path.Combine(t.Data, TavrikSettings.FileName), json);

    /// <summary>
    /// The secret parts are joined as bare JSON numbers. Quoting even one of them makes the file
    /// unusable, as the row with "5" in UnusableSettingsWarnOnceWithoutQuotingThem shows.
    /// </summary>
    private static string GoodFile => "{ \"token\": \"" + Token + "\", \"secret\": [" + string.Join(", ", Secret) + "] }";

    /// <summary>
    /// Covers the lines logged up to the moment of the call, so it belongs at the end of a test.
    /// The masked token passes because only the complete token is searched for.
    /// </summary>
    private static void AssertNoSecretIn(ToolkitHost t)
    {
        foreach (var line in t.Host.LogLines)
        {
            Assert.DoesNotContain(Token, line.Text);
            // Parts are searched one by one, so a single leaked part fails the test whatever
            // separator the log puts around it.
            foreach (var part in Secret)
            {
                Assert.DoesNotContain(part.ToString(), line.Text);
            }
        }
    }

    [Fact]
    public void WithoutCredentialsStartUpWarnsOnceAndStaysOff()
    {
        using var t = new ToolkitHost();
        var manager = TavrikManager.Instance!;
        manager.Initialized();
        // Assert.Single fails on zero warnings as well as on two, and hands back the one it found.
        var warning = Assert.Single(t.Warnings());
        Assert.StartsWith("[Tavrik] Attribution is off: no app token and app secret", warning.Text);
        Assert.Contains(TavrikSettings.TokenVariable, warning.Text);
        Assert.False(Tavrik.IsEnabled);
        Assert.False(manager.IsStarted);

        // Marks the end of the start-up lines. The comparison below is then over exactly what the
        // call wrote: the manager's own line, with no "Tavrik>>" line and no second warning after
        // it.
        int from = t.Host.LogLines.Count;
        manager.TrackSimpleEvent("abc123");
        Assert.Equal(new[] { "[Tavrik] TrackSimpleEvent eventToken[abc123]" }, t.LinesFrom(from));
    }

    [Fact]
    public void StartUpFromTheSettingsFileLogsMaskedCredentialsAndTheFirstSession()
    {
        using var t = new ToolkitHost();
        WriteSettings(t, GoodFile);
        TavrikManager.Instance!.Initialized();
        Assert.True(Tavrik.IsEnabled);
        Assert.Empty(t.Warnings());
        // Taken from the very first line, so the indices below fix the order too: one extra line
        // at start-up would shift them all.
        var lines = t.LinesFrom(0);
        // Ten stars and the last two characters stand for the 12-character token. Each secret part
        // becomes four stars whether it has nine digits or ten, so the mask does not give away its
        // length.
        Assert.Equal("[Tavrik] Initialized token[**********hb] secret[****, ****, ****, ****, ****]", lines[0]);
        Assert.Equal("Tavrik>> Config: environment Production, app secret set", lines[1]);
        Assert.Equal("Tavrik>> Started locally; nothing leaves this machine", lines[2]);
        Assert.Equal("Tavrik>> Session tracked successfully!", lines[3]);
        Assert.Equal("Tavrik>> Message: Session tracked", lines[4]);
        // The timestamp and the ad id are not known beforehand, so only their prefixes are
        // checked.
        Assert.StartsWith("Timestamp: ", lines[5]);
        Assert.StartsWith("Adid: ", lines[6]);
        Assert.Equal("JsonResponse: {\"session\":\"local\"}", lines[7]);
        // Cuts the generated id out of the session line, so that the attribution block can be
        // required to report the same one.
        string adid = lines[6]["Adid: ".Length..];
        // Comparing the whole remainder also proves what is absent: no line for an unset field
        // such as the campaign, and nothing logged after the ADID.
        Assert.Equal(
            new[] { "Tavrik>> Attribution changed!", "Tracker name: Organic", "Network: Organic", "ADID: " + adid },
            lines.Skip(8));
        AssertNoSecretIn(t);
    }

    [Fact]
    public void EnvironmentVariablesServeAsWell()
    {
        // No settings file is written here, so the variables are the only source. The secret is a
        // plain comma-separated list, without the brackets of the JSON form.
        Environment.SetEnvironmentVariable(TavrikSettings.TokenVariable, Token);
        Environment.SetEnvironmentVariable(TavrikSettings.SecretVariable, string.Join(",", Secret));
        using var t = new ToolkitHost();
        TavrikManager.Instance!.Initialized();
        Assert.True(Tavrik.IsEnabled);
        Assert.Empty(t.Warnings());
        AssertNoSecretIn(t);
    }

    /// <summary>
    /// Each row breaks one rule. "SHORT" has the wrong length, while the second token has 12
    /// characters and fails on its capitals alone. Four numbers fail on the count, and five with
    /// one quoted fail on the type. A token without a secret is reported as if both were missing,
    /// and the last row is cut off in the middle of the object.
    /// </summary>
    [Theory]
    [InlineData("{ \"token\": \"SHORT\", \"secret\": [1, 2, 3, 4, 5] }", "the app token is not 12 lowercase letters or digits")]
    [InlineData("{ \"token\": \"ABCDEFGHIJKL\", \"secret\": [1, 2, 3, 4, 5] }", "the app token is not 12 lowercase letters or digits")]
    [InlineData("{ \"token\": \"qz7k2m9xw4hb\", \"secret\": [1, 2, 3, 4] }", "attribution.json: \"secret\" is not an array of 5 integers")]
    [InlineData("{ \"token\": \"qz7k2m9xw4hb\", \"secret\": [1, 2, 3, 4, \"5\"] }", "attribution.json: \"secret\" is not an array of 5 integers")]
    [InlineData("{ \"token\": \"qz7k2m9xw4hb\" }", "no app token and app secret")]
    [InlineData("{ \"token\": \"qz7k2m9xw4hb\", ", "attribution.json is not valid JSON")]
    public void UnusableSettingsWarnOnceWithoutQuotingThem(string json, string problem)
    {
        using var t = new ToolkitHost();
        WriteSettings(t, json);
        TavrikManager.Instance!.Initialized();
        var warning = Assert.Single(t.Warnings());
        Assert.StartsWith("[Tavrik] Attribution is off: " + problem, warning.Text);
        Assert.DoesNotContain("qz7k2m9xw4hb", warning.Text);
        Assert.False(Tavrik.IsEnabled);
    }

    [Fact]
    public void MalformedSecretVariableWarnsWithoutQuotingIt()
    {
        Environment.SetEnvironmentVariable(TavrikSettings.TokenVariable, Token);
        // Five entries, so only the "x" is wrong. The first two equal the first two parts of
        // Secret, which lets AssertNoSecretIn notice a warning that quotes the variable.
        Environment.SetEnvironmentVariable(TavrikSettings.SecretVariable, "918273645,1029384756,x,1,2");
        using var t = new ToolkitHost();
        // A usable file lies beside the malformed variable, yet attribution has to stay off: a bad
        // variable is reported and not replaced by the file.
        WriteSettings(t, GoodFile);
        TavrikManager.Instance!.Initialized();
        var warning = Assert.Single(t.Warnings());
        Assert.Equal("[Tavrik] Attribution is off: QUARN_ATTRIBUTION_SECRET is not 5 integers separated by commas", warning.Text);
        Assert.False(Tavrik.IsEnabled);
        AssertNoSecretIn(t);
    }

    [Fact]
    public void TrackedEventsComeBackThroughTheCallbacks()
    {
        using var t = new ToolkitHost();
        WriteSettings(t, GoodFile);
        var manager = TavrikManager.Instance!;
        manager.Initialized();

        int from = t.Host.LogLines.Count;
        manager.TrackSimpleEvent("abc123");
        var ok = t.LinesFrom(from);
        Assert.Equal("[Tavrik] TrackSimpleEvent eventToken[abc123]", ok[0]);
        Assert.Equal("Tavrik>> Tracking event abc123", ok[1]);
        Assert.Equal("Tavrik>> Event tracked successfully!", ok[2]);
        Assert.Equal("Tavrik>> Message: Event tracked", ok[3]);
        Assert.StartsWith("Timestamp: ", ok[4]);
        Assert.StartsWith("Adid: ", ok[5]);
        // Comparing everything from index 6 shows that the event token and the response end the
        // block, with no CallbackId line for an event that carries none.
        Assert.Equal(new[] { "EventToken: abc123", "JsonResponse: {\"event_token\":\"abc123\"}" }, ok.Skip(6));

        // Moved forward so that the indices into the second block start at zero again.
        from = t.Host.LogLines.Count;
        manager.TrackSimpleEvent("Not-A-Token");
        var failed = t.LinesFrom(from);
        Assert.Equal("Tavrik>> Event tracking failed!", failed[2]);
        Assert.Equal("Tavrik>> Message: Malformed event token", failed[3]);
        Assert.Equal("EventToken: Not-A-Token", failed[6]);
        // Counted from the end, so the check holds whether or not a response line precedes it.
        Assert.Equal("WillRetry: False", failed[^1]);
        AssertNoSecretIn(t);
    }

    /// <summary>
    /// Each row is a name for the failure message, a call and the exact lines expected. The call
    /// takes the manager as a parameter because the host and its manager exist only once the test
    /// runs. The cast is needed because a bare lambda has no type of its own to store in an object
    /// array.
    /// </summary>
    public static IEnumerable<object[]> CallbackCases()
    {
        yield return new object[]
        {
            "attribution, every field",
            (Action<TavrikManager>)(m => m.AttributionChangedCallback(new TavrikAttribution
            {
                trackerName = "tn", trackerToken = "tt", network = "nw", campaign = "cp",
                adgroup = "ag", creative = "cr", clickLabel = "cl", adid = "id",
            })),
            new[]
            {
                "Tavrik>> Attribution changed!", "Tracker name: tn", "Tracker token: tt", "Network: nw", "Campaign: cp",
                "Adgroup: ag", "Creative: cr", "Click label: cl", "ADID: id",
            },
        };
        // An unset field writes no line at all, not an empty one, so the headline stands alone.
        yield return new object[]
        {
            "attribution, nothing set",
            (Action<TavrikManager>)(m => m.AttributionChangedCallback(new TavrikAttribution())),
            new[] { "Tavrik>> Attribution changed!" },
        };
        yield return new object[]
        {
            "event success",
            (Action<TavrikManager>)(m => m.EventSuccessCallback(new TavrikEventSuccess
            {
                Message = "ms", Timestamp = "ts", Adid = "ad", EventToken = "et", CallbackId = "cb", JsonResponse = "{}",
            })),
            new[]
            {
                "Tavrik>> Event tracked successfully!", "Tavrik>> Message: ms", "Timestamp: ts", "Adid: ad",
                "EventToken: et", "CallbackId: cb", "JsonResponse: {}",
            },
        };
        // WillRetry is a bool and has no unset state, so its line appears in every failure; the
        // case with nothing set prints False.
        yield return new object[]
        {
            "event failure, partly set",
            (Action<TavrikManager>)(m => m.EventFailureCallback(new TavrikEventFailure { EventToken = "et", WillRetry = true })),
            new[] { "Tavrik>> Event tracking failed!", "EventToken: et", "WillRetry: True" },
        };
        yield return new object[]
        {
            "session success",
            (Action<TavrikManager>)(m => m.SessionSuccessCallback(new TavrikSessionSuccess
            {
                Message = "ms", Timestamp = "ts", Adid = "ad", JsonResponse = "{}",
            })),
            new[] { "Tavrik>> Session tracked successfully!", "Tavrik>> Message: ms", "Timestamp: ts", "Adid: ad", "JsonResponse: {}" },
        };
        yield return new object[]
        {
            "session failure, nothing set",
            (Action<TavrikManager>)(m => m.SessionFailureCallback(new TavrikSessionFailure())),
            new[] { "Tavrik>> Session tracking failed!", "WillRetry: False" },
        };
        yield return new object[]
        {
            "session failure",
            (Action<TavrikManager>)(m => m.SessionFailureCallback(new TavrikSessionFailure
            {
                Message = "ms", Timestamp = "ts", Adid = "ad", JsonResponse = "{}", WillRetry = true,
            })),
            new[]
            {
                "Tavrik>> Session tracking failed!", "Tavrik>> Message: ms", "Timestamp: ts", "Adid: ad", "JsonResponse: {}",
                "WillRetry: True",
            },
        };
        yield return new object[]
        {
            "deferred deep link",
            (Action<TavrikManager>)(m => m.DeferredDeeplinkCallback("quarn://stage/3")),
            new[] { "Deferred deeplink reported!", "Deeplink URL: quarn://stage/3" },
        };
        // A null link still gets a line of its own, unlike the unset fields of the other
        // callbacks.
        yield return new object[]
        {
            "deferred deep link, none",
            (Action<TavrikManager>)(m => m.DeferredDeeplinkCallback(null)),
            new[] { "Deferred deeplink reported!", "Deeplink URL is null!" },
        };
        yield return new object[]
        {
            "ad id",
            (Action<TavrikManager>)(m => m.HandleGooglePlayId("g-17")),
            new[] { "Google Play Ad ID = g-17" },
        };
    }

    [Theory]
    [MemberData(nameof(CallbackCases))]
    public void EveryCallbackWritesItsHeadlineAndTheFieldsThatAreSet(string name, Action<TavrikManager> call, string[] expected)
    {
        using var t = new ToolkitHost();
        // Initialized is not called, so no session or attribution lines mix with those of the
        // callback.
        var manager = TavrikManager.Instance!;
        int from = t.Host.LogLines.Count;
        call(manager);
        // Assert.True is used for its message, which names the case and prints the lines actually
        // logged.
        Assert.True(expected.SequenceEqual(t.LinesFrom(from)), name + ": " + string.Join(" | ", t.LinesFrom(from)));
        // The level is Message for the failure callbacks too, not Warning or Error.
        Assert.All(t.Host.LogLines.Skip(from), l => Assert.Equal(LogLevel.Message, l.Level));
    }

    /// <summary>
    /// A two-character token is starred completely, since leaving its last two characters readable
    /// would show all of it.
    /// </summary>
    [Theory]
    [InlineData("qz7k2m9xw4hb", "**********hb")]
    [InlineData("ab", "**")]
    public void MaskedFormsHideTheValues(string token, string masked)
    {
        Assert.Equal(masked, TavrikSettings.MaskToken(token));
        Assert.Equal("****, ****, ****, ****, ****", TavrikSettings.MaskSecret(Secret));
    }
}
