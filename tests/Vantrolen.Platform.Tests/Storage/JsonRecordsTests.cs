/*
 * Checks how JsonRecords writes and reads a record with public fields: exact output, round trips
 * of difficult text, rejected input and absent fields. The expected strings fix the stored format,
 * so changing them means that saved text changes too.
 */
using Xunit;

namespace Vantrolen.Platform.Tests.Storage;

public class JsonRecordsTests
{
    public sealed class SaveRecord
    {
        public int poin;
        public string nickname = "";
        public string playerid = "";
    }

    [Fact]
    public void RecordIsCompactWithFieldsInDeclaredOrder()
    {
        var text = JsonRecords.ToJson(new SaveRecord { playerid = "12345" });

        // Fields left at their defaults are still written, and there is no white space between
        // tokens.
        Assert.Equal("{\"poin\":0,\"nickname\":\"\",\"playerid\":\"12345\"}", text);
    }

    [Theory]
    [InlineData("Dédé 日本")]
    [InlineData("emoji 😀 and surrogates")]
    [InlineData("quote \" backslash \\ newline \n tab \t")]
    [InlineData("<b>&'tag'</b>")]
    [InlineData("")]
    public void TextRoundTripsAndIsWrittenAsAscii(string nickname)
    {
        var record = new SaveRecord { poin = -7, nickname = nickname, playerid = "99998" };

        var text = JsonRecords.ToJson(record);
        var back = JsonRecords.FromJson<SaveRecord>(text);

        // The range from space to tilde excludes raw control characters as well as non-ASCII
        // letters, so both must appear as escapes.
        Assert.All(text, c => Assert.InRange(c, ' ', '~'));
        Assert.Equal((-7, nickname, "99998"), (back.poin, back.nickname, back.playerid));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("{\"poin\":\"many\"}")]
    [InlineData("{\"poin\":1")]
    public void TextThatIsNotARecordIsReported(string text)
    {
        // Failure is returned and not thrown. The row "null" is valid JSON but holds no record, so
        // it must fail as well.
        Assert.False(JsonRecords.TryFromJson<SaveRecord>(text, out var record, out var error));
        Assert.Null(record);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void MissingFieldsKeepTheirDefaults()
    {
        // The unknown "extra" field is ignored and does not make the read fail.
        var back = JsonRecords.FromJson<SaveRecord>("{\"playerid\":\"11111\",\"extra\":true}");

        Assert.Equal((0, "", "11111"), (back.poin, back.nickname, back.playerid));
    }
}
