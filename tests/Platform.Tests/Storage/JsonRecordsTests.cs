/*
 * Pins down the text form of JsonRecords and how forgiving it is when reading. Small private
 * record classes go through ToJson and TryFromJson in memory, then through WriteFile and ReadFile
 * in a temporary folder. Bad input must come back as false or null, not as an exception.
 */
using TeloVarin.Platform.Storage;

namespace TeloVarin.Platform.Tests.Storage;

public sealed class JsonRecordsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    // Shapes of the records the client keeps: public fields with lowercase names and defaults.
    private sealed class Settings
    {
        /// <summary>
        /// A default of true tells a kept default from a zeroed field: a reader that cleared
        /// unnamed fields would give false here.
        /// </summary>
        public bool videoPlayed = true;
        public int launchDay;
        public int graphicsLevel;
        public string phone = "";
        public string token = "";
    }

    private sealed class FileRecord
    {
        public string fileName = "";
        public string fileUrl = "";
        public long fileTime;
    }

    private sealed class FileRecordList
    {
        public List<FileRecord> files = [];
    }

    [Fact]
    public void Fields_are_written_compact_under_their_own_names_in_declaration_order()
    {
        // The token is left unset yet is expected in the output, so fields at their default value
        // are written too.
        var settings = new Settings { videoPlayed = false, launchDay = 27, graphicsLevel = 2, phone = "138" };
        Assert.Equal("{\"videoPlayed\":false,\"launchDay\":27,\"graphicsLevel\":2,\"phone\":\"138\",\"token\":\"\"}",
            JsonRecords.ToJson(settings));

        // Non-ASCII characters and slashes must appear as they are, not as escape sequences.
        var list = new FileRecordList { files = [new FileRecord { fileName = "主场景_N", fileUrl = "http://h/a/主场景_N", fileTime = 5 }] };
        Assert.Equal("{\"files\":[{\"fileName\":\"主场景_N\",\"fileUrl\":\"http://h/a/主场景_N\",\"fileTime\":5}]}",
            JsonRecords.ToJson(list));
        Assert.Equal("{\"files\":[]}", JsonRecords.ToJson(new FileRecordList()));
    }

    [Fact]
    public void Reading_fills_what_the_text_names_and_keeps_the_defaults_of_the_rest()
    {
        // The unknown array is skipped without failing the read, while videoPlayed and token,
        // which the text does not name, keep their initial values.
        Assert.True(JsonRecords.TryFromJson<Settings>("{\"launchDay\":3,\"unknown\":[1,2],\"phone\":\"x\"}", out var settings));
        Assert.True(settings!.videoPlayed);
        Assert.Equal(3, settings.launchDay);
        Assert.Equal("x", settings.phone);
        Assert.Equal("", settings.token);

        Assert.True(JsonRecords.TryFromJson<FileRecordList>("{\"files\":[{\"fileUrl\":\"u\"}]}", out var list));
        Assert.Equal(("", "u", 0L), (list!.files[0].fileName, list.files[0].fileUrl, list.files[0].fileTime));
    }

    /// <summary>
    /// Some of these are valid JSON and still refused: null, an array, a string where a number
    /// belongs, and 99999999999, which exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"launchDay\":")]
    [InlineData("{\"launchDay\":\"three\"}")]
    [InlineData("{\"launchDay\":99999999999}")]
    [InlineData("not json")]
    public void Text_that_is_no_record_gives_none(string text)
    {
        Assert.False(JsonRecords.TryFromJson<Settings>(text, out var settings));
        Assert.Null(settings);
    }

    [Fact]
    public void Record_files_round_trip_and_missing_or_broken_files_read_as_none()
    {
        var path = _temp.File("Saved", "Saved.json");
        Assert.Null(JsonRecords.ReadFile<Settings>(path));

        JsonRecords.WriteFile(path, new Settings { launchDay = 9 });
        Assert.Equal(9, JsonRecords.ReadFile<Settings>(path)!.launchDay);

        // Only the closing brace is missing, yet the launchDay that could be made out must not be
        // returned.
        File.WriteAllText(path, "{\"launchDay\":9");
        Assert.Null(JsonRecords.ReadFile<Settings>(path));
    }
}
