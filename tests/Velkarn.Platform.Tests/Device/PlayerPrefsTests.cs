namespace Velkarn.Platform.Tests.Device;

[Collection("engine")]
public class PlayerPrefsTests
{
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
        PlayerPrefs.SetFloat("volume", 0.1f);
        PlayerPrefs.SetString("gone", "x");
        PlayerPrefs.DeleteKey("gone");
        PlayerPrefs.Save();
        Reload(t);

        Assert.Equal("Zoë ♠♥ «名前»", PlayerPrefs.GetString("name"));
        Assert.True(PlayerPrefs.HasKey("empty"));
        Assert.Equal(-2_000_000_000, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("volume"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal("fallback", PlayerPrefs.GetString("missing", "fallback"));
        Assert.Equal(7, PlayerPrefs.GetInt("name", 7)); // a text entry is not an int
        Assert.Empty(t.errors);
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        using var t = TestHost.Start();
        PlayerPrefs.SetInt("a", 1);
        PlayerPrefs.Save();
        PlayerPrefs.SetInt("a", 2);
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
        PlayerPrefs.SetString("level", "13");
        PlayerPrefs.Save();
        Reload(t);
        Assert.Equal("13", PlayerPrefs.GetString("level"));
    }

    [Theory]
    [InlineData("{\"level\": {\"type\": \"str")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"level\": 12}")]
    [InlineData("{\"level\": {\"type\": \"date\", \"value\": \"x\"}}")]
    [InlineData("\u0000\u0001garbage")]
    public void DamagedFileIsKeptAsideDefaultsAreUsedAndOneErrorIsLogged(string damaged)
    {
        using var t = TestHost.Start();
        var path = PlayerPrefs.filePath;
        File.WriteAllText(path, damaged);

        Reload(t);

        Assert.Equal("none", PlayerPrefs.GetString("level", "none"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Single(t.errors);
        PlayerPrefs.GetInt("more");
        PlayerPrefs.SetInt("more", 1);
        Assert.Single(t.errors);
    }
}
