/*
 * Checks PreferenceStore by changing values through one instance and reading them through another
 * opened on the same path. No test calls a save method, so a change must reach the disk by itself
 * for the second instance to see it.
 */
using TeloVarin.Platform.Storage;

namespace TeloVarin.Platform.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string FilePath => _temp.File("data", PreferenceStore.DefaultFileName);

    [Fact]
    public void Values_of_each_kind_survive_a_restart()
    {
        var store = new PreferenceStore(FilePath);
        store.SetString("UserID", "张三#1a2b");
        // A stored empty string counts as present: HasKey is true and the default "missing" must
        // not be returned.
        store.SetString("StrRoomID", "");
        store.SetInt("level", -7);
        store.SetFloat("volume", 0.25f);
        store.SetFloat("odd", float.NaN);

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal("张三#1a2b", reopened.GetString("UserID"));
        Assert.True(reopened.HasKey("StrRoomID"));
        Assert.Equal("", reopened.GetString("StrRoomID", "missing"));
        Assert.Equal(-7, reopened.GetInt("level"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.True(float.IsNaN(reopened.GetFloat("odd")));
        Assert.False(reopened.HasKey("never"));
        Assert.Equal("fallback", reopened.GetString("never", "fallback"));
    }

    [Fact]
    public void A_key_holds_one_kind_and_reading_another_kind_gives_the_default()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("k", 5);
        // The string replaces the int under the same key. Reading it as an int or a float then
        // gives the caller's default, with no conversion and no trace of the 5.
        store.SetString("k", "five");

        var reopened = new PreferenceStore(FilePath);
        Assert.Equal("five", reopened.GetString("k"));
        Assert.Equal(-1, reopened.GetInt("k", -1));
        Assert.Equal(2f, reopened.GetFloat("k", 2f));
    }

    [Fact]
    public void Deletions_are_saved()
    {
        var store = new PreferenceStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.DeleteKey("a");
        Assert.False(new PreferenceStore(FilePath).HasKey("a"));
        Assert.True(new PreferenceStore(FilePath).HasKey("b"));

        // Key b was seen on disk just above, so its absence below comes from DeleteAll.
        store.DeleteAll();
        Assert.False(new PreferenceStore(FilePath).HasKey("b"));
    }

    [Fact]
    public void A_broken_file_starts_empty_and_the_next_change_writes_a_whole_one()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The text breaks off before a's value. Opening must not throw, and the write after SetInt
        // must replace these remains, or the last read could not parse the file.
        File.WriteAllText(FilePath, "{\"int\":{\"a\":");

        var store = new PreferenceStore(FilePath);
        Assert.False(store.HasKey("a"));
        store.SetInt("b", 3);
        Assert.Equal(3, new PreferenceStore(FilePath).GetInt("b"));
    }
}
