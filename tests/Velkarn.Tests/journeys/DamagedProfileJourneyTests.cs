/*
 * Runs the booted game against a profile file that no longer parses and checks what the player is
 * told and who they become. The first test plays one run, uploads its progress, cuts the saved
 * file short and boots again against the same servers, so the balance and level can come back from
 * the web API. The second starts from a file broken off before it names any identity, which ends
 * in a newly validated player. Both read the notice from the dialogs on the menu's canvas.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;
using Velkarn.Tests.Boot;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Journeys;

/// <summary>A player whose profile file is damaged between two runs, with the servers the first run talked to.</summary>
public sealed class DamagedProfileJourneyTests
{
    /// <summary>
    /// Destroyed and inactive nodes are skipped, so only dialogs on screen count; one without a
    /// text still adds an empty string and so fails an exact list comparison.
    /// </summary>
    static List<string> Dialogs() =>
        Node.FindWithTag("canvas")!.children
            .Where(c => !c.isDestroyed && c.activeSelf && c.name == "PopDialog")
            .Select(c => c.FindChild("Panel/Text")?.GetComponent<Text>()?.text ?? "")
            .ToList();

    [Fact]
    public async Task A_damaged_profile_is_reported_once_and_the_player_comes_back_from_the_web_api()
    {
        int gamePort = BootRun.FreePort(), apiPort = BootRun.FreePort();
        var folder = Directory.CreateTempSubdirectory("velkarn-servers-").FullName;
        // Started outside both runs, so the account made by the first is still known to the
        // second.
        await using var servers = await EmbeddedServers.EnsureRunningAsync("127.0.0.1", gamePort, $"http://127.0.0.1:{apiPort}/", folder);
        try
        {
            string id, profile;
            using (var first = new BootRun(gamePort, apiPort))
            {
                first.BootToMenu();
                id = LocalPlayer.serverID;
                LocalPlayer.balance = 4321;
                LocalPlayer.level = 4;
                var status = APIStatus.CreateStatus("Update User Data");
                APIManager.UpdateUserData(GameName.Sequence, status);
                // The upload has to succeed before quitting, or the server would have no 4321 and
                // level 4 to give back.
                first.host.StepUntil(() => APIStatus.GetStatus(status) != Status.Waiting, 10f, realTime: true);
                Assert.Equal(Status.Success, APIStatus.GetStatus(status));
                profile = first.QuitKeepingProfile();
            }

            // The file is cut short, as a full disk or a crash mid-write outside the store leaves it.
            string text = File.ReadAllText(profile);
            // Dropping the last 40 characters loses the closing braces, so the JSON is incomplete
            // while its earlier entries stay readable.
            File.WriteAllText(profile, text[..(text.Length - 40)]);

            using var second = new BootRun(gamePort, apiPort, profileFrom: profile);
            SceneManager.RegisterScene(MainScene.Name, MainScene.Build);
            second.BootToMenu(20f);
            second.host.StepFrames(2);
            string aside = PlayerPrefs.damagedCopy!;
            Assert.True(File.Exists(aside));

            Assert.Equal(id, LocalPlayer.serverID);
            // No validation call means the old id was kept, not a new player registered.
            Assert.Equal(0, second.CallsOf("ValidateUser"));
            Assert.Equal((4321L, 4L), (LocalPlayer.balance, LocalPlayer.level));
            Assert.Equal([ProfileRescue.NoticeText + aside + "." + ProfileRescue.RestoredText], Dialogs());
            Assert.Equal("4,321", second.host.TextOf(MenuFixture.Canvas + "/Header/Coins/Balance"));

            // Said once: the next visit to the menu is quiet.
            second.host.LoadScene(MainScene.Name);
            second.host.StepFrames(2);
            Assert.Empty(Dialogs());
        }
        finally
        {
            // The servers stop before their folder is deleted; the await using disposes them a
            // second time on leaving the method.
            await servers.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_profile_that_names_no_identity_is_still_reported_and_a_new_player_starts()
    {
        using var run = new BootRun(BootRun.FreePort(), BootRun.FreePort());
        // Breaks off inside the balance entry, with no id before it to recover.
        File.WriteAllText(run.PrefsPath, "{\"_balance\": {\"type\": \"string\", \"valu");
        PlayerPrefs.UseFile(run.PrefsPath);
        SceneManager.RegisterScene(MainScene.Name, MainScene.Build);
        run.BootToMenu(20f);
        run.host.StepFrames(2);

        string aside = PlayerPrefs.damagedCopy!;
        // The notice comes without the restored sentence, since there was no account to fetch.
        Assert.Equal([ProfileRescue.NoticeText + aside + "."], Dialogs());
        Assert.Equal(1, run.CallsOf("ValidateUser"));
        Assert.Equal(1000, LocalPlayer.balance);
    }
}
