/*
 * Checks that the game's JSON records behave the same through the generated metadata in
 * GameRecordsJson.Default as through plain reflection. Each test gives one input to both overloads
 * of a JsonRecords method and compares the outcomes, so the reflection path serves as the
 * reference. Player records, ads lists and unreadable text are covered in turn.
 */
using System.Text.Json;

namespace Vantrolen.Game.Tests;

public class GameRecordsJsonTests
{
    /// <summary>
    /// The second row holds quotes, markup, an accented letter and an emoji, characters that JSON
    /// writers may escape differently.
    /// </summary>
    public static TheoryData<string, string, int> Records => new()
    {
        { "11111", "Budi", 0 },
        { "54321", "Siti \"Ayu\" <b>&é€😀", 1234567 },
        { "", "", -5 },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void TheGeneratedShapeWritesAndReadsTheSameTextAsReflection(string playerId, string nickname, int poin)
    {
        var record = new MorviGameData { playerid = playerId, nickname = nickname, poin = poin };
        var text = JsonRecords.ToJson(record);
        Assert.Equal(text, JsonRecords.ToJson(record, GameRecordsJson.Default.MorviGameData));
        var back = JsonRecords.FromJson(text, GameRecordsJson.Default.MorviGameData);
        Assert.Equal((playerId, nickname, poin), (back.playerid, back.nickname, back.poin));
    }

    [Theory]
    [InlineData("{\"adsdata\":[\"a\",\"b\"]}")]
    [InlineData("{\"adsdata\":null}")]
    [InlineData("{}")]
    public void AdsListsReadAndWriteAsByReflection(string text)
    {
        var generated = JsonRecords.FromJson(text, GameRecordsJson.Default.MorviAdsData);
        var reflected = JsonRecords.FromJson<MorviAdsData>(text);
        // A null list equals only another null, so a missing or null "adsdata" must come out the
        // same on both paths.
        Assert.Equal(reflected.adsdata, generated.adsdata);
        Assert.Equal(JsonRecords.ToJson(reflected), JsonRecords.ToJson(generated, GameRecordsJson.Default.MorviAdsData));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"poin\":\"many\"}")]
    public void TextThatIsNotARecordFailsAsByReflection(string text)
    {
        // The text "null" is valid JSON but yields no record, so it is refused like malformed
        // text.
        Assert.False(JsonRecords.TryFromJson(text, GameRecordsJson.Default.MorviGameData, out var record, out var error));
        Assert.False(JsonRecords.TryFromJson<MorviGameData>(text, out _, out var reflectedError));
        Assert.Null(record);
        Assert.Equal(reflectedError, error);
        Assert.Throws<JsonException>(() => JsonRecords.FromJson(text, GameRecordsJson.Default.MorviGameData));
    }
}
