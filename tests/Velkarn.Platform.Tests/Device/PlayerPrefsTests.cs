/*
 * Tests how PlayerPrefs keeps values in its JSON file and what it does when that file is damaged.
 * Reload plays the part of a restart: what was not saved is gone afterwards. Damage is handled at
 * two levels: a file that cannot be read as one JSON object is moved aside whole, while a bad
 * entry in a readable file costs only that entry. The tests also count t.errors, since a problem
 * must be reported once and not again at later reads.
 */
namespace Velkarn.Platform.Tests.Device;

[Collection("engine")]
public class PlayerPrefsTests
{
    /// <summary>
    /// Points PlayerPrefs at the path it already uses, which makes it drop its values in memory and
    /// read the file again. Call Save first for anything that should survive.
    /// </summary>
    static string Reload(TestHost t)
    {
        var path = PlayerPrefs.filePath;
        PlayerPrefs.UseFile(path);
        return path;
    }

    [Fact]
    public void ValuesRoundTripThroughTheFile()
    {
        using var t = TestHost.Start();
        PlayerPrefs.SetString("name", "Zoë ♠♥ «名前»");
        PlayerPrefs.SetString("empty", "");
        PlayerPrefs.SetInt("coins", -2_000_000_000);
        // 0.1 has no exact binary form, so the equality check after the reload shows that the
        // stored form loses no precision.
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        Reload(t);

        Assert.Equal("Zoë ♠♥ «名前»", PlayerPrefs.GetString("name"));
        // HasKey tells a stored empty string from a missing key, which the returned text alone
        // might not.
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal(-2_000_000_000, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal("fallback", PlayerPrefs.GetString("missing", "fallback"));
        Assert.Empty(t.errors);
        // A text entry is not an int: read as one it gives the default, with one error naming it, and is dropped.
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7));
        // The entry is already gone at this second read, so the default comes back without a
        // second error and Assert.Single still holds.
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7));
        Assert.Contains("'name'", Assert.Single(t.errors));
        Assert.False(PlayerPrefs.HasKey("name"));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        using var t = TestHost.Start();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("a", 2);
        // The 2 exists only in memory at this point, so the reload brings back the saved 1.
        Reload(t);
        Assert.Equal(1, PlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void PartialTempFileFromACrashDoesNotReplaceTheLastSave()
    {
        using var t = TestHost.Start();
        PlayerPrefs.SetString("level", "12");
        PlayerPrefs.Save();
        var path = PlayerPrefs.filePath;
        File.WriteAllText(path + ".tmp", "{\"level\": {\"type\": \"str"); // the crash happened mid-write

        Reload(t);

        Assert.Equal("12", PlayerPrefs.GetString("level"));
        Assert.Empty(t.errors);
        // A leftover temp file must not block the next save either, so a new value goes through
        // the whole cycle.
        PlayerPrefs.SetString("level", "13");
        PlayerPrefs.Save();
        Reload(t);
        Assert.Equal("13", PlayerPrefs.GetString("level"));
    }

    /// <summary>
    /// The cases are JSON cut off in the middle, valid JSON whose root is an array instead of an
    /// object, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": {\"type\": \"str")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFileIsKeptAsideDefaultsAreUsedAndOneErrorIsLogged(string damaged)
    {
        using var t = TestHost.Start();
        var path = PlayerPrefs.filePath;
        File.WriteAllText(path, damaged);

        Reload(t);

        Assert.Equal("none", PlayerPrefs.GetString("level", "none"));
        // The damaged file is moved, not copied: its old path is free and the bytes live on under
        // the .damaged- name.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Equal(aside, PlayerPrefs.damagedCopy);
        Assert.Single(t.errors);
        // Reading and writing after the damage must work as usual and add no further error.
        PlayerPrefs.GetInt("more");
        PlayerPrefs.SetInt("more", 1);
        Assert.Single(t.errors);
    }

    // One bad entry among good ones: the profile's identity and coins must survive it.
    [Theory]
    [InlineData("\"level\": {\"type\": \"date\", \"value\": \"x\"}", "unknown type")]
    [InlineData("\"level\": {\"type\": \"string\", \"value\": 12}", "no text value")]
    [InlineData("\"level\": 12", "not an object")]
    [InlineData("\"level\": {\"type\": \"int\", \"value\": \"3\"}", "stored as int, read as string")]
    [InlineData("\"level\": {\"type\": \"string\", \"value\": \"3\"}, \"level\": {\"type\": \"string\", \"value\": \"4\"}", "more than once")]
    public void AMalformedEntryLosesOnlyThatEntry(string badEntry, string problem)
    {
        using var t = TestHost.Start();
        var path = PlayerPrefs.filePath;
        // The bad entry sits between good ones, so the loader must carry on past it to reach
        // _balance and _avtarindex.
        var text = "{\"_serverID\": {\"type\": \"string\", \"value\": \"1234567890\"}, " + badEntry +
                   ", \"_balance\": {\"type\": \"string\", \"value\": \"5000\"}, \"_avtarindex\": {\"type\": \"int\", \"value\": \"4\"}}";
        File.WriteAllText(path, text);

        Reload(t);

        Assert.Equal("none", PlayerPrefs.GetString("level", "none"));
        // Read twice to show that the error is not repeated. The entry stored as int is well
        // formed and fails only when read as a string. With a duplicated key neither "3" nor "4"
        // wins; the default is returned.
        Assert.Equal("none", PlayerPrefs.GetString("level", "none"));
        Assert.Equal("1234567890", PlayerPrefs.GetString("_serverID"));
        Assert.Equal("5000", PlayerPrefs.GetString("_balance"));
        Assert.Equal(4, PlayerPrefs.GetInt("_avtarindex"));
        var error = Assert.Single(t.errors);
        Assert.Contains("'level'", error);
        Assert.Contains(problem, error);
        // One bad entry does not condemn the file: it stays in place and no damaged copy is made.
        Assert.True(File.Exists(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
        Assert.Null(PlayerPrefs.damagedCopy);
    }
}
