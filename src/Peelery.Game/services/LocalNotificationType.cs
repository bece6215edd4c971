using System.Text;
using Peelery.Engine;
using Peelery.Game.App;
using Peelery.Game.Content;
using Peelery.Game.Core;

namespace Peelery.Game.Services;

public enum LocalNotificationType { Reminder1H = 1, Reminder8H = 2, Reminder24H = 3, LocalNotificationType_Count = 4 }
