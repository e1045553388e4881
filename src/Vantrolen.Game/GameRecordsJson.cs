using System.Text.Json.Serialization;

namespace Vantrolen.Game;

/// <summary>The shapes of the game's JSON records, generated at build time (the same text as
/// <see cref="Platform.JsonRecords"/> writes by reflection: public fields in declared order).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(MorviGameData))]
[JsonSerializable(typeof(MorviAdsData))]
public sealed partial class GameRecordsJson : JsonSerializerContext
{
}
