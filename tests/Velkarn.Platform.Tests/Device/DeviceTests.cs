/*
 * Covers device services that must work with no real hardware or window: network reachability,
 * audio playback, sharing, and the host's own clean-up. Reachability is a plain function of an
 * interface list and needs no host. The others start a host, and audio is moved on by stepping its
 * clock, so playback length is judged without sound or real waiting. The last test dirties a good
 * deal of static state, disposes the host and starts a second one to see what is left.
 */
using System.Net.NetworkInformation;

namespace Velkarn.Platform.Tests.Device;

[Collection("engine")]
public class DeviceTests
{
    /// <summary>
    /// One interface that is up suffices beside one that is down, and a loopback with status
    /// Unknown still counts as reachable. An empty list and a lone interface that is down both give
    /// NotReachable.
    /// </summary>
    public static TheoryData<(OperationalStatus, NetworkInterfaceType)[], NetworkReachability> Interfaces => new()
    {
        { Array.Empty<(OperationalStatus, NetworkInterfaceType)>(), NetworkReachability.NotReachable },
        { new[] { (OperationalStatus.Down, NetworkInterfaceType.Ethernet) }, NetworkReachability.NotReachable },
        { new[] { (OperationalStatus.Down, NetworkInterfaceType.Ethernet), (OperationalStatus.Up, NetworkInterfaceType.Wireless80211) }, NetworkReachability.ReachableViaLocalAreaNetwork },
        { new[] { (OperationalStatus.Unknown, NetworkInterfaceType.Loopback) }, NetworkReachability.ReachableViaLocalAreaNetwork },
    };

    [Theory]
    [MemberData(nameof(Interfaces))]
    public void ReachabilityFollowsTheInterfaces((OperationalStatus, NetworkInterfaceType)[] interfaces, NetworkReachability expected) =>
        Assert.Equal(expected, Application.Classify(interfaces));

    [Fact]
    public void HeadlessAudioPlaysForTheClipLengthOrUntilStopped()
    {
        using var t = TestHost.Start();
        // 22050 samples at 44100 per second last 0.5 seconds.
        var clip = AudioClip.Create("beep", new float[22050], 44100);
        Assert.Equal(0.5f, clip.length, 4);
        var source = new Node("Speaker").AddComponent<AudioSource>();
        source.clip = clip;
        source.Play();
        t.Step(0.4f);
        Assert.True(source.isPlaying);
        // The steps add up to 0.6 seconds, past the clip's 0.5, so the source ends by itself with
        // no call to Stop.
        t.Step(0.2f);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        // Three seconds are six clip lengths, so only looping can keep the source playing.
        t.Step(3);
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);
        source.Play();
        // The source is playing again at this point, so the false below comes from destroying its
        // node.
        Node.Destroy(source.node);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ShareCopiesToTheClipboardWithoutAWindow()
    {
        using var t = TestHost.Start();
        Assert.True(Share.ShareText("Join room 4821 ♠"));
        Assert.Equal("Join room 4821 ♠", Clipboard.GetText());
    }

    [Fact]
    public void DisposeResetsTheEngine()
    {
        string folder;
        using (var t = TestHost.Start(() => SceneManager.RegisterScene("A", _ => new Node("Keep"))))
        {
            t.LoadScene("A");
            Node.DontDestroyOnLoad(t.Get("Keep"));
            PlayerPrefs.SetInt("x", 1);
            Time.timeScale = 0.5f;
            ArtRegistry.Register("k", (_, _) => { });
            MainThreadQueue.Enqueue(() => { });
            // Copied out because the host is gone once the using block ends, while its folder
            // still has to be looked up.
            folder = t.tempFolder;
        }
        Assert.False(Directory.Exists(folder));
        // The checks below run inside a new host, so they see the engine as the next test would
        // find it.
        using var next = TestHost.Start();
        Assert.False(SceneManager.IsRegistered("A"));
        Assert.Null(Node.Find("Keep"));
        Assert.False(PlayerPrefs.HasKey("x"));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, Time.frameCount);
        Assert.False(ArtRegistry.Has("k"));
        Assert.Equal(0, MainThreadQueue.pendingCount);
    }
}
