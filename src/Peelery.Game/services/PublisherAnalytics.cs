namespace Peelery.Game.Services;

/// <summary>
/// The publisher's analytics service on the desktop: typed reports written as lines by
/// <see cref="LocalAnalytics"/> under the service name "publisher". Global additional data set with
/// <see cref="SetGlobalAdditionalData"/> rides along on every later report.
/// </summary>
public sealed class PublisherAnalytics
{
    private readonly Func<LocalAnalytics?> sink;
    private readonly ReportPayload globalData = new();
    private readonly ReportPayload next = new();
    public string[] CountryAllowList { get; private set; } = Array.Empty<string>();
    public int EventPriorityLevel { get; private set; }

    public PublisherAnalytics(Func<LocalAnalytics?> sink) { this.sink = sink; }

    public void Configure(string[] countryAllowList, int priorityLevel)
    {
        CountryAllowList = countryAllowList;
        EventPriorityLevel = priorityLevel;
    }

    public void ClearGlobalAdditionalData() => globalData.Clear();

    /// <summary>The global value under <paramref name="key"/>, an object to fill.</summary>
    public ReportPayload SetGlobalAdditionalData(string key) => globalData.Object(key);

    public IReadOnlyDictionary<string, object?> GlobalAdditionalData => globalData;

    /// <summary>
    /// The payload for the next report, emptied: the reports of the frame loop fill this one instead of
    /// building a map each (a report is written before <see cref="Send(string, ReportPayload)"/> returns).
    /// </summary>
    public ReportPayload NextPayload()
    {
        next.Clear();
        return next;
    }

    /// <summary>Sends one report with its fields; the global data is attached under "global".</summary>
    public void Send(string eventName, ReportPayload fields)
    {
        if (globalData.Count > 0) fields.Object("global").CopyFrom(globalData);
        sink()?.Report(LocalAnalytics.PUBLISHER_SERVICE, eventName, fields);
    }

    public void Send(string eventName, Dictionary<string, object?> fields)
    {
        if (globalData.Count > 0)
        {
            var copy = new ReportPayload();
            copy.CopyFrom(globalData);
            fields["global"] = copy;
        }
        sink()?.Report(LocalAnalytics.PUBLISHER_SERVICE, eventName, fields);
    }

    public void Send(string eventName, params (string key, object? value)[] fields)
    {
        var d = new Dictionary<string, object?>();
        foreach (var (k, v) in fields) d[k] = v;
        Send(eventName, d);
    }
}
