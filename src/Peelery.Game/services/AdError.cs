namespace Peelery.Game.Services;

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int code, string message);
