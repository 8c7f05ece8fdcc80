/*
 * Checks Application and Time against a test host: which links OpenURL hands on, which folders the
 * environment selects, and how the clock moves. Each test starts its own TestHost and disposes it
 * at the end. Environment variables belong to the whole process, so the folder test saves the old
 * values and puts them back in a finally block.
 */
namespace Velkarn.Platform.Tests.Device;

[Collection("engine")]
public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://localhost:8080/a?b=c d", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("", false)]
    public void OpenUrlPassesOnlyWebAndMailLinks(string url, bool opened)
    {
        using var t = TestHost.Start();
        Assert.Equal(opened, Application.OpenURL(url));
        // An accepted link must arrive unaltered, so the space in "b=c d" stays unescaped; a
        // refused one must leave the list empty.
        Assert.Equal(opened ? new[] { url } : Array.Empty<string>(), t.openedUrls);
        if (!opened) Assert.Contains(t.logs, l => l.type == LogType.Warning && l.message.StartsWith("OpenURL refused"));
    }

    [Fact]
    public void DataFoldersFollowTheEnvironment()
    {
        using var t = TestHost.Start();
        Application.OverrideFolders(null, null);
        var data = Path.Combine(t.tempFolder, "envdata");
        var xdg = Path.Combine(t.tempFolder, "xdg");
        var oldData = Environment.GetEnvironmentVariable("VELKARN_DATA_DIR");
        var oldXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var oldConfig = Environment.GetEnvironmentVariable("VELKARN_CONFIG_DIR");
        var oldXdgData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("VELKARN_DATA_DIR", data);
            // Unset, so that a value from the developer's own shell cannot compete with
            // XDG_CONFIG_HOME, which configPath is expected to follow.
            Environment.SetEnvironmentVariable("VELKARN_CONFIG_DIR", null);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Assert.Equal(data, Application.persistentDataPath);
            // Nothing in the test creates this folder, so its existence shows that Application
            // made it.
            Assert.True(Directory.Exists(data));
            Assert.Equal(Path.Combine(xdg, "velkarn"), Application.configPath);
            // The user's own folder is the same for every copy, whichever profile folder each was given.
            Assert.Equal(Path.Combine(xdg, "velkarn"), Application.userDataPath);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldXdgData);
            Environment.SetEnvironmentVariable("VELKARN_DATA_DIR", oldData);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", oldXdg);
            Environment.SetEnvironmentVariable("VELKARN_CONFIG_DIR", oldConfig);
        }
    }

    [Fact]
    public void ClockDateIsSetByTheTestAndMovesWithSteps()
    {
        var start = new DateTime(2026, 3, 1, 23, 59, 30);
        using var t = TestHost.Start(now: start);
        Assert.Equal(start, Time.Now);
        // 23:59:30 plus 31 seconds is 00:00:01 on 2 March, so one step crosses midnight.
        t.Step(31);
        Assert.Equal(new DateTime(2026, 3, 2), Time.Now.Date);
        t.SetNow(new DateTime(2027, 1, 1, 8, 0, 0));
        Assert.Equal(2027, Time.Now.Year);
        // The two reads agree exactly only if both come from the test's clock and it stands still
        // between steps.
        Assert.Equal(Time.Now.ToUniversalTime(), Time.UtcNow);
    }
}
