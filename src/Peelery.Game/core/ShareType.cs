/*
 * Gives each share target an explicit number, independent of declaration order.
 */
namespace Peelery.Game.Core;

public enum ShareType { Instagram = 0, Facebook = 1, Twitter = 2, Mail = 3, Whatsapp = 4, Message = 5, LinkOnly = 6 }
