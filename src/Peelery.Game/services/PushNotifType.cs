/*
 * Numbers the kinds of push notification; an unset field reads as None, because that is 0.
 */
namespace Peelery.Game.Services;

public enum PushNotifType { None = 0, Gift = 1, URL = 2, GiftURL = 3, HelpshiftSupport = 4, Ignored = 5 }
