namespace Peelery.Game.Services;

/// <summary>
/// The publisher's analytics service on the desktop: typed reports written as lines by
/// <see cref="LocalAnalytics"/> under the service name "publisher". Global additional data set with
/// <see cref="SetGlobalAdditionalData"/> rides along on every later report.
/// </summary>
public sealed class PublisherAnalytics
{
    private readonly Func<LocalAnalytics?> sink;
    private Dictionary<string, object?> globalData = new();
    public string[] CountryAllowList { get; private set; } = Array.Empty<string>();
    public int EventPriorityLevel { get; private set; }

    public PublisherAnalytics(Func<LocalAnalytics?> sink) { this.sink = sink; }

    public void Configure(string[] countryAllowList, int priorityLevel)
    {
        CountryAllowList = countryAllowList;
        EventPriorityLevel = priorityLevel;
    }

    public void ClearGlobalAdditionalData() => globalData = new Dictionary<string, object?>();
    public void SetGlobalAdditionalData(string key, object? value) => globalData[key] = value;
    public IReadOnlyDictionary<string, object?> GlobalAdditionalData => globalData;

    /// <summary>Sends one report with its fields; the global data is attached under "global".</summary>
    public void Send(string eventName, Dictionary<string, object?> fields)
    {
        if (globalData.Count > 0) fields["global"] = new Dictionary<string, object?>(globalData);
        sink()?.Report(LocalAnalytics.PUBLISHER_SERVICE, eventName, fields);
    }

    public void Send(string eventName, params (string key, object? value)[] fields)
    {
        var d = new Dictionary<string, object?>();
        foreach (var (k, v) in fields) d[k] = v;
        Send(eventName, d);
    }
}
