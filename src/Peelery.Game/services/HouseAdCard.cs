namespace Peelery.Game.Services;

/// <summary>
/// One house-ad card: the baked picture under <c>Resources/UI</c>, its headline and its line of small print.
/// <see cref="objectId"/> names the level object the picture shows, for cards that advertise one.
/// </summary>
public sealed record HouseAdCard(string sprite, string headline, string subline, string? objectId = null);
