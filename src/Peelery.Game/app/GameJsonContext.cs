using System.Text.Json.Serialization;
using Peelery.Game.Content;
using Peelery.Game.Core;
using Peelery.Game.Services;
using Peelery.Game.Tutorial;

namespace Peelery.Game.App;

/// <summary>
/// Compiled JSON contracts for the records the game reads and writes from its first frames on: the player
/// record and the other saved records, the tutorial steps, the bundle tag list and the content header,
/// and the reminder schedule written as the game quits.
/// Registered with the engine's JSON at boot, so these records need no reflection or emitted code.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(TrackingData))]
[JsonSerializable(typeof(GameConfig))]
[JsonSerializable(typeof(GDPRData))]
[JsonSerializable(typeof(AudioSetting))]
[JsonSerializable(typeof(InvitedFriends))]
[JsonSerializable(typeof(NotificationGift))]
[JsonSerializable(typeof(NotificationSchedule))]
[JsonSerializable(typeof(AttributionData))]
[JsonSerializable(typeof(TutorialUIStep))]
[JsonSerializable(typeof(BundleCRCList))]
[JsonSerializable(typeof(HeaderData))]
[JsonSerializable(typeof(NativeDesktop.ReminderFile))]
internal sealed partial class GameJsonContext : JsonSerializerContext
{
}
