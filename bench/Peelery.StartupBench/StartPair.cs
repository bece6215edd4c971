namespace Peelery.StartupBench;

/// <summary>One bare start and one game start measured back to back.</summary>
public sealed record StartPair(StartSample Bare, StartSample Game);
