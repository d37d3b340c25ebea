using System;

namespace Quarn.Core;

public static class TimeFormatter
{
    /// <summary>"mm:ss:hh": minutes within the hour, seconds, hundredths (01:05:43 for 1 min 5.432 s).</summary>
    public static string SpanToString(TimeSpan span) =>
        span.Minutes.ToString("D2") + ":" + span.Seconds.ToString("D2") + ":" + (span.Milliseconds / 10).ToString("D2");
}
