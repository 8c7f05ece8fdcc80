using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Server.Tests.Support;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Online;

/// <summary>
/// The client WATCHes a friends' room by its code while two wire-level peers play it on the real server: its
/// screen follows the board, the seats and the clock, holds no hand and no seat of its own, plays nothing,
/// settles nothing at the result, and leaves for the menu at no cost.
/// </summary>
[Collection(Serial.RealTime)]
public sealed class WatchingScreenEndToEndTests
{
    const string Panel = MenuFixture.Canvas + "/" + PlayWithFriendsRoom.RootName + "/Panel/";
    const string C = OnlineMatchFixture.C;

    // A synchronous test waits for a wire peer's task off its frame loop.
#pragma warning disable RS0030
    static T Sync<T>(Task<T> task) => Task.Run(() => task).GetAwaiter().GetResult();

    static void Sync(Task task) => Task.Run(() => task).GetAwaiter().GetResult();
#pragma warning restore RS0030

    static IEnumerable<string> TextsUnder(Node node) =>
        node.GetComponentsInChildren<Text>().Where(t => t.node.activeInHierarchy).Select(t => t.text);

    [Fact]
    public async Task A_spectator_follows_a_friends_match_to_its_result_without_a_hand_a_play_or_a_payout_and_leaves_for_free()
    {
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: false, clock: TimeSpan.FromMilliseconds(40));
        var admin = Sync(ProtocolClient.ConnectAsync(f.Server.Port, "PEER1"));
        var guest = Sync(ProtocolClient.ConnectAsync(f.Server.Port, "PEER2"));
        var stop = new CancellationTokenSource();
        var runs = new List<Task>();
        try
        {
            Sync(admin.SendAsync(Requests.CreateRoom("PEER1", GameType.Two_player, turnSeconds: 30)));
            Sync(admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success));
            string code = admin.ServerId;
            Sync(guest.SendAsync(Requests.JoinRoom("PEER2", code)));
            Sync(guest.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success));

            f.Host.LoadScene(MainScene.Name);
            LocalVariable.isLatestVersion = true;
            f.Menu.Menu.onClickPlayWithFriends(1);
            f.Host.StepFrames(2);
            f.Host.Type(Panel + "CodeEntry/JoinPanel/CodeInput", code);
            long balance = LocalPlayer.balance;
            long played = RewardsAndStats.GlobalStats.GamePlayed;
            f.Host.Click(Panel + "CodeEntry/JoinPanel/WatchButton");
            f.Pump(() => f.Menu.SceneName == MultiplayerScene.Name, "the match screen");
            Assert.True(LocalVariable.isSpectator);
            Sync(admin.SendAsync(Requests.Watchers("PEER1", code)));
            Sync(admin.WaitForAsync<WatchRoom>(MessageTypes.watchers, w => w.watchers == 1));

            Sync(admin.SendAsync(new PrivateroomStart
            {
                type = MessageTypes.start_room + code,
                private_players =
                [
                    new PlayerData { playerServerId = "PEER1", PlayerTeam = CellState.Team1 },
                    new PlayerData { playerServerId = "PEER2", PlayerTeam = CellState.Team2 },
                ],
            }));
            var drivers = new[] { admin, guest }.Select(p => new MatchDriver(p, code)).ToList();
            runs.AddRange(drivers.Select(d => Task.Run(() => d.RunAsync(stop.Token))));
            f.Pump(() => f.Table.GameBoard.Cast<BoartItemscriptOffline>().Count(c => c?.item.state is CellState.Team1 or CellState.Team2) >= 2,
                "two plays on the spectator's board", 40);

            // Both seats in the strip, neither of them marked as this screen's own.
            var seatTexts = TextsUnder(f.Host.Get(C + "/SeatStrip")).ToList();
            Assert.Contains("Player PEER1", seatTexts);
            Assert.Contains("Player PEER2", seatTexts);
            Assert.DoesNotContain(SeatStrip.YouText, seatTexts);
            // The clock names whoever plays; the last play and the sequence lines follow the relayed plays.
            // A board update clears the turn until the next clock names it.
            f.Pump(() => f.Manager.CurrentTurn.Length > 0, "the next clock");
            Assert.Contains(f.Manager.CurrentTurn, new[] { "PEER1", "PEER2" });
            Assert.NotEqual("", f.Host.TextOf(C + "/TurnText").Trim());

            // No hand: nothing dealt to this screen, no strip of cards, no boosters; a plate says what this is.
            Assert.All(MultiplayerSceneManager.Players.Where(p => p != null), p => Assert.Empty(p!.playerCards));
            Assert.False(f.Host.IsActive(C + "/Hand"));
            Assert.False(f.Host.IsActive(C + "/Boosters"));
            Assert.True(f.Host.IsActive(C + "/" + WatchingView.PlateName));
            Assert.Contains(WatchingView.PlateText, TextsUnder(f.Host.Get(C + "/" + WatchingView.PlateName)));

            // Nothing asks the spectator about a hand it does not hold.
            Assert.Empty(f.Menu.Dialogs());

            // A press on the board plays nothing and says why.
            var empty = f.Table.GameBoard.Cast<BoartItemscriptOffline>().First(c => c?.item.state == CellState.Empty);
            f.Table.OnCellTapped(empty, empty.item.ItemPos);
            f.Host.StepFrames(2);
            Assert.Contains(WatchingView.TapText, f.Menu.Toasts().Concat(f.Table.NotificationParent!.children
                .Where(t => t.name == "Toast" && !t.isDestroyed).Select(t => t.FindChild("Pill/Text")?.GetComponent<Text>()?.text ?? "")));

            f.Pump(() => f.Manager.isMatchDecided, "the end of the match", 90);
            f.Pump(() => f.Menu.Dialogs().Count > 0, "the result dialog");
            f.AnswerDialog();
            f.Pump(() => f.Manager.isResultShown, "the result panel");
            Assert.DoesNotContain(f.Menu.Sent(), m => m.Contains("\"type\":\"place_chip", StringComparison.Ordinal)
                || m.Contains("\"type\":\"remove_chip", StringComparison.Ordinal) || m.Contains("\"type\":\"card_replace", StringComparison.Ordinal));

            // The ranking with what the seats took (a fee of 100), no rematch or ad bonus; the winner named as a team, not as "you".
            var resultTexts = TextsUnder(f.Manager.resultBox!).ToList();
            Assert.Contains(WatchingView.ResultTitle(false, f.Manager.Wonteam), resultTexts);
            Assert.DoesNotContain(resultTexts, t => t.Contains("YOU", StringComparison.Ordinal));
            Assert.Equal(f.Manager.Wonteam == CellState.Empty ? "100" : "200", f.Manager.resultbar[0].GetChild(3).GetComponent<Text>()!.text);
            Assert.False(f.Host.IsActive(C + "/ResultPanel/ResultBox/RematchButton"));
            Assert.False(f.Host.IsActive(C + "/ResultPanel/ResultBox/WatchAdButton"));
            Assert.DoesNotContain("WATCH AD FOR", resultTexts);
            // The plate stays under the result panel instead of covering its buttons.
            Assert.True(f.Host.Get(C + "/" + WatchingView.PlateName).GetSiblingIndex() < f.Host.Get(C + "/ResultPanel").GetSiblingIndex());
            Assert.Equal((balance, played), (LocalPlayer.balance, RewardsAndStats.GlobalStats.GamePlayed));

            // Back asks to stop watching; yes goes to the menu, frees the place and costs nothing.
            f.Host.PressBack();
            f.Host.StepFrames(2);
            Assert.Contains(WatchingView.LeaveQuestion, f.Menu.Dialogs());
            f.AnswerDialog("YES Button");
            f.Pump(() => f.Menu.SceneName == MainScene.Name, "the menu");
            Assert.Equal(balance, LocalPlayer.balance);
            Assert.False(LocalVariable.isSpectator);
        }
        finally
        {
            stop.Cancel();
            try { Sync(Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(5))); } catch (Exception) { }
            Sync(admin.DisposeAsync().AsTask());
            Sync(guest.DisposeAsync().AsTask());
        }
    }
}
