namespace Peelery.Game.Services;

/// <summary>
/// The house-ad cards the local ad network shows, and the banner strip. The baker draws one picture per card
/// (named by <see cref="HouseAdCard.sprite"/>) from the same table, so a card and its picture cannot drift apart.
/// </summary>
public static class HouseAdCards
{
    public const string BANNER_SPRITE = "housead_banner";
    public const string BANNER_TEXT = "Peel, match, collect!";

    public static readonly IReadOnlyList<HouseAdCard> All = new HouseAdCard[]
    {
        new("housead_extraslot", "Try the Extra Slot!", "One more tray slot when the tray gets tight"),
        new("housead_boosters", "Boosters to the rescue!", "Undo, Magnet, Extra Slot and Play On"),
        new("housead_areas", "New areas to collect", "Finish levels to fill your map"),
        new("housead_rocket", "Peel the Rocket!", "Clear every sticker to collect it", "rocket"),
        new("housead_teapot", "Peel the Teapot!", "Clear every sticker to collect it", "teapot"),
    };
}
