/*
 * Reminder kinds start at 1, leaving 0 for no reminder.
 */
namespace Peelery.Game.Services;

public enum LocalNotificationType { Reminder1H = 1, Reminder8H = 2, Reminder24H = 3, LocalNotificationType_Count = 4 }
