using System.Text.Json.Serialization;
using Game;
using Kestova.Definition;
using Kestova.Game.AI;
using Kestova.Props;
using Kestova.User;
using Project.Scripts.Game.Player;

namespace Kestova.Settings;

/// <summary>
/// Contracts made at build time for the records that every start reads and writes, so a start does not spend
/// tens of milliseconds building them by reflection. Only the contracts come from here (no generated writer):
/// the converter's own options and its declared-order rule still shape the text, which stays byte for byte
/// what reflection makes. A type not listed is served by reflection as before.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, GenerationMode = JsonSourceGenerationMode.Metadata)]
[JsonSerializable(typeof(BuildConfig))]
[JsonSerializable(typeof(BuildInfo))]
[JsonSerializable(typeof(UserInfo))]
[JsonSerializable(typeof(AIInfo))]
[JsonSerializable(typeof(PlayerInfo))]
[JsonSerializable(typeof(GameSaveData))]
[JsonSerializable(typeof(TravelPhotoInfo))]
[JsonSerializable(typeof(SuitcasePropsInfo))]
[JsonSerializable(typeof(List<int>))]
[JsonSerializable(typeof(List<long>))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class SavedRecordsJsonContext : JsonSerializerContext
{
}
