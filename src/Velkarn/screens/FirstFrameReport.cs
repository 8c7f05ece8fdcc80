using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Velkarn.Platform;

namespace Velkarn.Screens;

/// <summary>
/// Start-up benchmark probe: once the named screen has drawn its first frame, prints
/// "first frame of NAME after N ms" (counted from the process start) and quits.
/// </summary>
public sealed class FirstFrameReport : Behaviour
{
    public string sceneName = "";
    bool reported;

    public static void Watch(string sceneName)
    {
        var n = new Node("FirstFrameReport");
        Node.DontDestroyOnLoad(n);
        n.AddComponent<FirstFrameReport>().sceneName = sceneName;
    }

    public override void Update()
    {
        if (reported || SceneManager.GetActiveScene().name != sceneName) return;
        reported = true;
        StartCoroutine(AfterRender());
    }

    IEnumerator AfterRender()
    {
        yield return new WaitForEndOfFrame();
        var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Out.WriteLine("first frame of " + sceneName + " after " + ms.ToString("0", CultureInfo.InvariantCulture) + " ms");
        Console.Out.Flush();
        Application.Quit();
    }
}
