namespace Peelery.Game.Services;

/// <summary>The reward of a rewarded ad.</summary>
public sealed record AdReward(string label, int amount);
