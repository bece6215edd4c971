namespace Peelery.Game.Services;

/// <summary>What an ad event knows about the ad.</summary>
public sealed record AdInfo(string adUnitId, string placement, string networkName);
