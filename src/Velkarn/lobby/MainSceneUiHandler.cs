using System.Collections;
using System.Globalization;
using System.Numerics;
using QuillonFamilyGames.QuillonData;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>
/// Controller of the main menu: the player's header, the panels, the rewarded-ad offer, the ad-free
/// banner, the back key and the quit dialog, and the offer to re-enter a room the server still seats
/// the player in. Panels call <see cref="UpdateSceneUI"/> and <see cref="UpdateBalanceUI"/> after they
/// change the profile.
/// </summary>
public class MainSceneUiHandler : Behaviour
{
    sealed class State
    {
        public MainSceneUiHandler? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static MainSceneUiHandler? instance { get => S.instance; set => S.instance = value; }

    public const string UpdateText = "You don't have the latest version of the game. Please Update the Game.";
    public const string NoInternetText = "You are not connected to Internet.\nPlease try again later.";
    public const string NoServerText = "Unable to Connect to Server.\nPlease try again later.";
    public const string QuitText = "Do You Want To Quit Game?";
    public const string ReentryText = "You are already playing a match in a room.\nDo you want to enter the room?";

    // Header.
    public Text? PlayerName;
    public Text? PlayerLevel;
    public Text? Playerbalance;
    public Image? PlayerImage;
    public Image? ProgressImage;
    /// <summary>
    /// Further texts that show the balance besides the header's. Entries may be null or already
    /// destroyed; UpdateBalanceUI passes over those and leaves them in the list.
    /// </summary>
    public List<Text?> BalanceTexts = [];
    public Text? jockerText;
    public Text? hintText;
    public Text? sequenceHintText;

    public Node? ServerMessagePopup;
    public Text? ServerMessageText;
    public Node? LoadingPanel;

    // Room panels and their controllers.
    public Node? SinglePlayerRooms;
    public Node? MultiPlayerRooms;
    public Node? PlayWithFriendsRooms;
    public SinglePlayerRoom? SinglePlayerPanel;
    public MultiPlayerRoom? MultiplayerPanel;
    public LobbyPanel? PlayWithFriendsRoomPanel;

    // Reward and profile panels.
    public LobbyPanel? SettingsPanel;
    public LobbyPanel? Storepanel;
    public LobbyPanel? DailyTaskPanelObj;
    public LobbyPanel? BonusPanel;
    public LobbyPanel? InboxPanelObj;
    public LobbyPanel? ProfilePanelObj;

    // Animated icons and the ad-free banner.
    public Node? dailyBonusIcon;
    public Node? dailyTaskIcon;
    public Image? dailyTaskTickIcon;
    public Node? settingsIcon;
    public Node? inboxExclaimIcon;
    public Node? removedAdsTimerBG;
    public Text? removeAdsTimerText;

    /// <summary>True while the quit dialog is open.</summary>
    public bool isExitPanelOpen;

    /// <summary>
    /// The last re-entry offer, kept so that OfferReentry can tell whether it is still on screen.
    /// </summary>
    Node? reentryDialog;

    public override void Awake() => instance = this;

    public override void OnEnable()
    {
        // Both are single slots and not lists, so the assignment replaces whatever handler was
        // there before.
        LocalPlayer.BalanceDisplay = UpdateBalanceUI;
        GameAdManager.MenuAdReward = onWatchAdcomplete;
    }

    public override void OnDisable()
    {
        // Delegates are equal when both target and method match, so this clears the slot only if
        // it still holds this object's handler and leaves one set by another menu alone.
        if (LocalPlayer.BalanceDisplay == UpdateBalanceUI)
            LocalPlayer.BalanceDisplay = null;
        if (GameAdManager.MenuAdReward == onWatchAdcomplete)
            GameAdManager.MenuAdReward = null;
    }

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public override void Start()
    {
        StartCoroutine(DailyBonusIconLoop());
        StartCoroutine(DailyTaskIconLoop());
        StartCoroutine(SettingsIconLoop());
        StartCoroutine(InboxMarkLoop());
        StartCoroutine(AdFreeTimer());

        ServerResponseHandler.AddServerResposeListner(MessageTypes.check_room, startGame);
        isExitPanelOpen = false;

        if (LocalVariable.isMultiPlayer || LocalVariable.isSinglePlayer || LocalVariable.isPlayWithFriends)
            GameAdManager.Ad_instance?.ShowInterstetialAd();
        if (LocalVariable.isAudioChatEnabled)
            LobbySeams.LeaveVoiceChannel();
        LocalVariable.isMultiPlayer = false;
        LocalVariable.isSinglePlayer = false;
        LocalVariable.isPlayWithFriends = false;
        LocalVariable.isSpectator = false;

        UpdateSceneUI();

        // What the menu says of its own accord waits its turn behind the ad, dialog or panel in front of it.
        var prompts = PromptQueue.OnScreen();
        // Any panel on screen, also the first run's profile choice, which the back key cannot close.
        prompts?.AddInFront(() => AllPanels().Any(p => p is { node.activeInHierarchy: true }));
        // Said before the first-run profile panel opens: it explains why the player is asked again.
        if (ProfileRescue.TakeNotice() is { } lostProfile)
            Prompt(prompts, () => GeneralFX.instance?.ShowDialog(lostProfile, () => { }, null, false));

        if (LocalPlayer.isFirstTime || LocalPlayer.AvtarIndex <= 0)
        {
            if (ProfilePanelObj is IFirstChoicePanel first)
                first.AutoDisplay();
            LocalPlayer.isFirstTime = false;
        }
        if (!LocalVariable.isLatestVersion)
            Prompt(prompts, ShowUpdateDialogNode);

        MultiPlayerRoom.SendServerId();
        // Back from a replay opened in the history: the history again, where the player left it.
        if (HistoryReturn.Take() is { } historyPage)
            OpenHistory(historyPage);

        if (RatingsDialog.IsPromptDue())
        {
            LocalPlayer.ratingsDisplayedLevel = RewardsAndStats.GlobalStats.GamePlayed;
            Prompt(prompts, () => GeneralFX.instance?.showRatingsDialog());
            return;
        }
        OpenDeveloperPanel();
        if (!string.IsNullOrEmpty(LocalVariable.serverMessage))
        {
            string message = LocalVariable.serverMessage;
            LocalVariable.serverMessage = "";
            Prompt(prompts, () =>
            {
                if (ServerMessageText != null)
                    ServerMessageText.text = message;
                ServerMessagePopup?.SetActive(true);
                return ServerMessagePopup;
            });
        }
    }

    static void Prompt(PromptQueue? prompts, Func<Node?> show)
    {
        if (prompts != null)
            prompts.Add(show);
        else
            show();
    }

    static Node? ShowUpdateDialogNode() => GeneralFX.instance?.ShowDialog(UpdateText, GeneralManager.OpenAPPLink, null, false);

    /// <summary>
    /// Developer switch for screenshots and demos: the environment variable names a table to open at start
    /// ("single", "online", "wait" for online quick play and its matchmaking wait, "friends" or "friends-join" for the private-room tabs, "settings", "friends-host" and "friends-guest" for a two-window private match, "friends-watch" for a third window that watches it,
    /// "friends-bot" for a room against a bot started before and after the teams are chosen, and "store", "store-coins", "store-joker",
    /// "store-hint", "store-sequencehint" for the store opened through that entry's own button, "daily-bonus", "daily-tasks",
    /// "inbox" and "profile" for the bottom bar's and header's panels, "history" for the profile's match history,
    /// "friends-bot-levels" for a private lobby of bots at every level).
    /// </summary>
    public const string OpenPanelVariable = "VELKARN_MENU_PANEL";

    void OpenDeveloperPanel()
    {
        switch (Environment.GetEnvironmentVariable(OpenPanelVariable))
        {
            case "single":
                SinglePlayerPanel?.Display();
                break;
            case "online":
                MultiplayerPanel?.Display();
                break;
            case "wait":
                MultiplayerPanel?.QuickPlay();
                break;
            case "friends":
                onClickPlayWithFriends(0);
                break;
            case "friends-join":
                onClickPlayWithFriends(1);
                break;
            case "settings":
                SettingsPanel?.Display();
                break;
            case "friends-host":
                if (PlayWithFriendsRoomPanel is PlayWithFriendsRoom host)
                    StartCoroutine(host.HostDemo());
                break;
            case "friends-bot-levels":
                if (PlayWithFriendsRoomPanel is PlayWithFriendsRoom bots)
                    StartCoroutine(bots.BotSeatsDemo());
                break;
            case "friends-guest":
                if (PlayWithFriendsRoomPanel is PlayWithFriendsRoom guest)
                    StartCoroutine(guest.GuestDemo());
                break;
            case "friends-watch":
                if (PlayWithFriendsRoomPanel is PlayWithFriendsRoom watcher)
                    StartCoroutine(watcher.GuestDemo(watch: true));
                break;
            case "friends-bot":
                if (PlayWithFriendsRoomPanel is PlayWithFriendsRoom alone)
                    StartCoroutine(alone.BotDemo());
                break;
            case "store":
                PressEntry("BottomBar/StoreButton");
                break;
            case "store-coins":
                PressEntry("Header/Coins/AddCoinsButton");
                break;
            case "store-joker":
                PressEntry("Header/JokerButton");
                break;
            case "store-hint":
                PressEntry("Header/HintButton");
                break;
            case "store-sequencehint":
                PressEntry("Header/SequenceHintButton");
                break;
            case "daily-bonus":
                PressEntry("BottomBar/DailyBonusButton");
                break;
            case "daily-tasks":
                PressEntry("BottomBar/DailyTaskButton");
                break;
            case "inbox":
                PressEntry("BottomBar/InboxButton");
                break;
            case "profile":
                PressEntry("Header/AvatarButton");
                break;
            case "history":
                OpenHistory(0);
                break;
        }
    }

    /// <summary>The profile's match history on that page.</summary>
    void OpenHistory(int page)
    {
        ProfilePanelObj?.Display();
        (ProfilePanelObj as ProfilePanel)?.ShowHistory(page);
    }

    static void PressEntry(string path) =>
        Node.Find(MainSceneLayout.CanvasName + "/" + path)?.GetComponent<Button>()?.onClick.Invoke();

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
            onClickExit(false);
    }

    public override void FixedUpdate()
    {
        // Polled at every fixed step, so the mark follows the inbox without any call from the
        // inbox panel.
        inboxExclaimIcon?.SetActive(!LobbySeams.isInboxEmpty());
    }

    // ---- header ----

    /// <summary>Refreshes the whole header, uploads the player's data and offers re-entry.</summary>
    public void UpdateSceneUI()
    {
        // Callers change the profile first and then call this, so one call saves the change, shows
        // it and uploads it.
        GeneralManager.Save();
        if (PlayerName != null)
            PlayerName.text = LocalPlayer.name;
        if (Playerbalance != null)
            Playerbalance.text = LocalPlayer.balance.ToKMBTFormat();
        if (PlayerLevel != null)
            PlayerLevel.text = "Lvl. " + LocalPlayer.level.ToString(CultureInfo.InvariantCulture);
        var avatars = GeneralFX.instance?.Avatars;
        // Clamped because the index may lie outside the list: -1 shows the first avatar and an
        // index past the end shows the last. With no avatars loaded, the picture is left as it is.
        if (PlayerImage != null && avatars is { Length: > 0 })
            PlayerImage.sprite = avatars[Math.Clamp(LocalPlayer.AvtarIndex, 0, avatars.Length - 1)];
        if (ProgressImage != null)
        {
            float limit = LocalPlayer.GetLevelLimit();
            // Progress of 30 against a limit of 120 fills 0.25 of the bar. A limit of 0 gives an
            // empty bar instead of a division by zero, and progress beyond the limit stops at 1.
            ProgressImage.fillAmount = limit > 0 ? Math.Clamp(LocalPlayer.levelProgress / limit, 0f, 1f) : 0f;
        }
        if (jockerText != null)
            jockerText.text = LocalPlayer.JockerHintCount.ToString(CultureInfo.InvariantCulture);
        if (hintText != null)
            hintText.text = LocalPlayer.HelpHintCount.ToString(CultureInfo.InvariantCulture);
        if (sequenceHintText != null)
            sequenceHintText.text = LocalPlayer.SequenceHelpHintCount.ToString(CultureInfo.InvariantCulture);
        UpdateBalanceUI();

        RewardsAndStats.setDefaultStats();
        APIManager.UpdateUserData(GameName.Sequence, "");
        OfferReentry();
    }

    /// <summary>Refreshes the balance texts.</summary>
    public void UpdateBalanceUI()
    {
        string text = LocalPlayer.balance.ToKMBTFormat();
        if (Playerbalance != null)
            Playerbalance.text = text;
        // Each text is checked for destruction because its owner may have gone while the entry
        // stayed in the list.
        foreach (var t in BalanceTexts)
            if (t != null && !t.isDestroyed)
                t.text = text;
    }

    void OfferReentry()
    {
        if (string.IsNullOrEmpty(LocalVariable.activeRoomID))
        {
            // Turns null into an empty string, so code that reads the id's length or sends it on
            // never meets null from here.
            LocalVariable.activeRoomID = "";
            return;
        }
        // Panels refresh the header often; one open offer is enough.
        if (reentryDialog is { isDestroyed: false })
            return;
        // The first action accepts: it asks the server whether the room is still open, puts up the
        // cover and starts the time limit. The second declines: it tells the room that the player
        // has left and forgets the id, so later refreshes stop asking. The id is kept on
        // acceptance because startGame needs it.
        reentryDialog = GeneralFX.instance?.ShowDialog(ReentryText, () =>
        {
            new AssignServerId
            {
                type = MessageTypes.check_room,
                playerId = LocalPlayer.serverID,
                roomID = LocalVariable.activeRoomID,
            }.SendToServer();
            RoomLoadingPanel?.SetActive(true);
            StartCoroutine(ReentryGiveUp());
        }, () =>
        {
            ServerSendData.SendToRoom(MessageTypes.player_left, new PlayerLeft { playerId = LocalPlayer.serverID }, LocalVariable.activeRoomID);
            LocalVariable.activeRoomID = "";
            RoomLoadingPanel?.SetActive(false);
        }, false);
    }

    /// <summary>Seconds the menu waits for the server's answer about the room before it gives up.</summary>
    public const float ReentryWaitSeconds = 15f;

    /// <summary>A lost answer must not leave the loading cover, which blocks every control, up for good.</summary>
    IEnumerator ReentryGiveUp()
    {
        // The wait is not cancelled when the answer arrives. After 15 seconds it looks at the
        // cover instead: if startGame has already taken it down, nothing happens; if it is still
        // up, the player gets the menu back and a message.
        yield return new WaitForSeconds(ReentryWaitSeconds);
        if (RoomLoadingPanel is { activeInHierarchy: true } cover)
        {
            cover.SetActive(false);
            GeneralFX.instance?.ShowToast(NoServerText, 2f, null);
        }
    }

    /// <summary>The private-room panel's loading cover, or the menu's own while that panel has none.</summary>
    Node? RoomLoadingPanel => (PlayWithFriendsRoomPanel as IPrivateRoomPanel)?.LoadingPanel ?? LoadingPanel;

    /// <summary>The server's answer about the room to re-enter.</summary>
    public void startGame(string rawJson)
    {
        var reply = RecordJson.FromJson<AssignServerId>(rawJson);
        // Taken down before the answer is judged, so that every way out below, including the early
        // returns, leaves a usable menu.
        RoomLoadingPanel?.SetActive(false);
        if (!reply.success)
        {
            // Forgetting the id stops the next header refresh from offering the closed room again.
            LocalVariable.activeRoomID = "";
            GeneralFX.instance?.ShowDialog("This room is closed.", () => { }, null, false);
            return;
        }
        if (reply.isPrivate)
        {
            // The room exists but is not in its loop, so the player stays on the menu. The id is
            // kept, which lets a later refresh offer the room again.
            if (!reply.isRoomInloop)
                return;
            LocalVariable.RoomID = reply.roomID;
            LocalVariable.Current_Game_type = reply.game_type;
            LocalVariable.PlayerCnt = reply.PlayerCount;
            LocalVariable.RoomEntryFee = reply.entryfee.ToLong();
            // A private room's reward is worked out here, not sent: an entry fee of 500 gives a
            // reward of 1000.
            LocalVariable.RoomReward = LocalVariable.RoomEntryFee * 2;
            LocalVariable.SequenceCount = reply.SequenceCount;
            LocalVariable.isPlayWithFriends = true;
            LocalVariable.isMultiPlayer = false;
            LocalVariable.isSinglePlayer = false;
        }
        else
        {
            LocalVariable.RoomID = LocalVariable.activeRoomID;
            LocalVariable.isSinglePlayer = false;
            LocalVariable.isMultiPlayer = true;
            LocalVariable.isPlayWithFriends = false;
            // For a matchmade room the figures come from the local table and not from the reply.
            // The lists are parallel, so one row index must be used for all of them.
            var table = MultiplayerPanel?.Table ?? RoomTable.MultiPlayer();
            int index = ReentryRow(LocalVariable.activeRoomID, table.Count);
            LocalVariable.RoomReward = table.Reward[index];
            LocalVariable.RoomEntryFee = table.EntryFee[index];
            LocalVariable.PlayerCnt = table.Player[index];
            LocalVariable.Current_Game_type = table.RoomType[index];
            LocalVariable.SequenceCount = table.SequenceCount[index];
            LocalVariable.RoomTime = table.RoomTime[index];
        }
        // The stake was taken when the match first started.
        SceneManager.LoadScene(MultiPlayerRoom.MultiplayerSceneName);
    }

    /// <summary>
    /// Matchmade room ids begin with the 1-based table number: the row is that digit minus one, at least 0
    /// (and, for an id that does not begin with a digit or names a row past the table, the nearest row).
    /// </summary>
    public static int ReentryRow(string roomId, int rows)
    {
        // Only the first character counts. With 8 rows, an id starting with 3 gives row 2, one
        // starting with 9 would give 8 and is cut to 7, and one starting with 0, a letter or
        // nothing gives row 0.
        int digit = roomId.Length > 0 && char.IsAsciiDigit(roomId[0]) ? roomId[0] - '0' : 0;
        // The inner Max keeps the upper bound at 0 or more for an empty table; Math.Clamp throws
        // when its upper bound is below its lower one.
        return Math.Clamp(digit - 1, 0, Math.Max(0, rows - 1));
    }

    // ---- modes and panels ----

    public void onClickSinglePlayer()
    {
        // There is no connection check here, unlike the online modes, so this panel opens without
        // a server.
        GeneralFX.instance?.PlayClip("button");
        SinglePlayerPanel?.Display();
    }

    public void onClickMultiplayerPlayer()
    {
        if (!OnlineGate())
            return;
        MultiplayerPanel?.Display();
    }

    public void onClickPlayWithFriends(int tab)
    {
        if (!OnlineGate())
            return;
        // The private-room panel takes the tab to open on; any other panel in the slot, such as a
        // placeholder, opens without it.
        if (PlayWithFriendsRoomPanel is IPrivateRoomPanel room)
            room.display(tab);
        else
            PlayWithFriendsRoomPanel?.Display();
    }

    /// <summary>The checks before an online panel opens; false when one refused and told the player why.</summary>
    bool OnlineGate()
    {
        GeneralFX.instance?.PlayClip("button");
        // Checked before the connection, so a player without a valid id is told to restart
        // whatever the state of the network.
        if (!GeneralManager.isValidServerID())
        {
            GeneralFX.instance?.ShowDialog("Something went wrong. Please restart the game.", null, null, false);
            return false;
        }
        if (!ConnectionGate())
            return false;
        // Sent only after every check has passed, so a refused click sends nothing to the server.
        MultiPlayerRoom.SendServerId();
        return true;
    }

    bool ConnectionGate()
    {
        // The checks go from version to internet to game server, and the first that fails is the
        // only one reported. Without internet the server is out of reach too, so the player sees
        // the more basic reason.
        if (!LocalVariable.isLatestVersion)
        {
            ShowUpdateDialog();
            return false;
        }
        if (!LocalVariable.IsInternetEnabled)
        {
            GeneralFX.instance?.ShowToast(NoInternetText, 2f, null);
            return false;
        }
        if (!LocalVariable.IsConnectedToServer)
        {
            GeneralFX.instance?.ShowToast(NoServerText, 2f, null);
            return false;
        }
        return true;
    }

    static void ShowUpdateDialog() => GeneralFX.instance?.ShowDialog(UpdateText, GeneralManager.OpenAPPLink, null, false);

    public void onClickInbox()
    {
        GeneralFX.instance?.PlayClip("button");
        // Uses only the connection checks, so unlike the online modes it neither tests the server
        // id nor sends it.
        if (!ConnectionGate())
            return;
        InboxPanelObj?.Display();
    }

    public void OnStoreClick(int panel)
    {
        GeneralFX.instance?.PlayClip("button");
        // The header and the store button pass 0, and the booster boxes pass 1 to 3. A panel
        // without sections ignores the number.
        if (Storepanel is IStoreSections store)
            store.Display(panel);
        else
            Storepanel?.Display();
    }

    public void onClickProfile()
    {
        GeneralFX.instance?.PlayClip("button");
        ProfilePanelObj?.Display();
    }

    public void onClickDisplaySettings()
    {
        GeneralFX.instance?.PlayClip("button");
        SettingsPanel?.Display();
    }

    public void onClickHideSettings()
    {
        GeneralFX.instance?.PlayClip("button");
        SettingsPanel?.Hide();
    }

    public void onClickDailyBonus()
    {
        GeneralFX.instance?.PlayClip("button");
        BonusPanel?.Display();
    }

    public void onClickDailyTask()
    {
        GeneralFX.instance?.PlayClip("button");
        DailyTaskPanelObj?.Display();
    }

    public void onClickHideServerMessage()
    {
        GeneralFX.instance?.PlayClip("button");
        ServerMessagePopup?.SetActive(false);
    }

    // ---- back key and quit ----

    /// <summary>The exit control and the back key; the click sound is played once, by the handling.</summary>
    public void onClickExit(bool directQuit) => _onClickExit(directQuit);

    public void _onClickExit(bool directQuit)
    {
        GeneralFX.instance?.PlayClip("button");
        if (LoadingPanel is { activeInHierarchy: true } || RoomLoadingPanel is { activeInHierarchy: true } || GameAdManager.isAdOnScreen)
            return;
        if (directQuit)
        {
            if (!isExitPanelOpen)
                ShowQuitDialog();
            return;
        }

        var fx = GeneralFX.instance;
        var room = PlayWithFriendsRoomPanel as IPrivateRoomPanel;
        if (fx != null && fx.isDialogOpen())
        {
            fx.CloseDialog();
            isExitPanelOpen = false;
        }
        else if (ServerMessagePopup is { activeInHierarchy: true })
            ServerMessagePopup.SetActive(false);
        else if (InboxPanelObj is IInboxMessageView { isMessageViewShown: true } inbox)
            inbox.HideMessageView();
        else if (room is { isExitClicked: true })
        {
            room.isExitClicked = false;
            room.DestroyExitDialog();
        }
        else if (room is { isLobbyShown: true })
        {
            // A shown lobby is left only through its leave question: hiding it would keep the player
            // seated, to be pulled into the match and charged from the menu. Panels over it close first.
            if (AllPanels().Any(p => p != PlayWithFriendsRoomPanel && p is { isActive: true }))
                HideAllPanels(except: PlayWithFriendsRoomPanel);
            else if (!room.isExitClicked)
                room.onClickExitRoom();
        }
        else if (AnyPanelActive())
            HideAllPanels();
        else if (MultiplayerPanel?.MatchPanel is { activeInHierarchy: true } || isExitPanelOpen)
        {
            // Waiting for a match, or the quit dialog is already asking.
        }
        else
            ShowQuitDialog();
    }

    void ShowQuitDialog()
    {
        // Set before the dialog opens and cleared by its No action; Yes ends the game, so it needs
        // no reset.
        isExitPanelOpen = true;
        GeneralFX.instance?.ShowDialog(QuitText, Application.Quit, () => isExitPanelOpen = false, false);
    }

    /// <summary>
    /// The one list behind both the test for an open panel and the closing of all of them. A new
    /// panel has to be added here, or the back key will go past it to the quit question.
    /// </summary>
    IEnumerable<LobbyPanel?> AllPanels() =>
    [
        SinglePlayerPanel, MultiplayerPanel, PlayWithFriendsRoomPanel, SettingsPanel, Storepanel,
        DailyTaskPanelObj, BonusPanel, InboxPanelObj, ProfilePanelObj,
    ];

    bool AnyPanelActive() => AllPanels().Any(p => p is { isActive: true });

    void HideAllPanels(LobbyPanel? except = null)
    {
        foreach (var panel in AllPanels())
            if (panel != except)
                panel?.Hide();
    }

    // ---- rewarded ad ----

    /// <summary>Coins a rewarded ad pays on the menu, by player level.</summary>
    public static long GetAdsRewardAmt(long level) => level switch
    {
        < 6 => 100,
        <= 10 => 250,
        <= 25 => 500,
        _ => 1000,
    };

    public void onWatchAdClick()
    {
        GeneralFX.instance?.PlayClip("button");
        // This amount is only for the question; the payment is worked out again when the ad ends.
        // Levels up to 5 get 100, 6 to 10 get 250, 11 to 25 get 500 and higher ones 1000.
        long amount = GetAdsRewardAmt(LocalPlayer.level);
        GeneralFX.instance?.ShowDialog("Do you want to watch Ad and get " + amount + " coins?", () =>
        {
            // Looked up when the player accepts and not when the question opens, because an ad may
            // have become available or run out in between.
            var ads = GameAdManager.Ad_instance;
            if (ads != null && ads.isRewardedAvailable())
                ads.ShowRewardedAd();
            else
                GeneralFX.instance?.ShowToast("Sorry!!!\nAds are not available...\nPlease try again later...", 2f, null);
        }, () => { }, false);
    }

    /// <summary>The ad manager reports a rewarded ad watched on this screen.</summary>
    public void onWatchAdcomplete()
    {
        long amount = GetAdsRewardAmt(LocalPlayer.level);
        LocalPlayer.balance += amount;
        GeneralFX.instance?.ShowToast(amount.ToString(CultureInfo.InvariantCulture) + " coins added", 2f, null);
        // The balance is raised first, so this refresh shows, saves and uploads the new amount.
        UpdateSceneUI();
    }

    // ---- outside links ----

    string AppName => string.IsNullOrEmpty(LocalVariable.AppName) ? Application.productName : LocalVariable.AppName;

    public void onClickFeedback()
    {
        GeneralFX.instance?.PlayClip("button");
        string subject = "Feedback for " + AppName + " : ID - " + LocalPlayer.serverID;
        // Escaped so the mail client gets the subject whole, spaces and all.
        LinkOpener.Open("mailto:" + LocalVariable.FeedbackMail + "?subject=" + Uri.EscapeDataString(subject) + "&body=");
    }

    public void onInvite()
    {
        GeneralFX.instance?.PlayClip("button");
        ShareSheet.Share("Play " + AppName,
            "Hi,\nFound this new amazing " + AppName + "\nLets play together\nLink - " + GeneralManager.GetAPPLink());
    }

    public void OnClickAndroidDeveloper() => LinkOpener.Open(LocalVariable.PlayStoreDeveloperLink);

    public void OnClickiOSDeveloper() => LinkOpener.Open(LocalVariable.AppStoreDeveloperLink);

    // ---- ad-free banner ----

    IEnumerator AdFreeTimer()
    {
        // Runs for as long as the coroutine does. The first pass comes before any wait, so the
        // banner and the ad switch are right from the start.
        while (true)
        {
            UpdateAdFreeBanner();
            yield return new WaitForSeconds(1f);
        }
    }

    public void UpdateAdFreeBanner()
    {
        // The answer decides more than the banner: ShowAds is switched on every pass, so ads come
        // back within about a second of the time running out.
        var remaining = AdFreeRemaining(LocalVariable.serverCurrentTime, LocalVariable.localCurrentTime, LocalPlayer.RemoveAdsTime, Time.UtcNow);
        if (remaining is TimeSpan left)
        {
            LocalVariable.ShowAds = false;
            if (removeAdsTimerText != null)
                removeAdsTimerText.text = RemovedAdsText(left);
            removedAdsTimerBG?.SetActive(true);
        }
        else
        {
            LocalVariable.ShowAds = true;
            removedAdsTimerBG?.SetActive(false);
            if (removeAdsTimerText != null)
                removeAdsTimerText.text = "";
        }
    }

    /// <summary>
    /// Ad-free time left by the server's clock, advanced by the device time since it was fetched; null
    /// when none is left or any of the times is missing, unreadable or runs backwards.
    /// </summary>
    public static TimeSpan? AdFreeRemaining(string serverTime, string localTime, string removeAdsTime, DateTime utcNow)
    {
        // Only this text needs a test of its own result here; the other two, when null or empty,
        // fail to parse below and end in null as well.
        if (string.IsNullOrEmpty(serverTime))
            return null;
        var culture = CultureInfo.CurrentCulture;
        if (!DateTime.TryParse(serverTime, culture, DateTimeStyles.None, out var server)
            || !DateTime.TryParse(localTime, culture, DateTimeStyles.None, out var local)
            || !DateTime.TryParse(removeAdsTime, culture, DateTimeStyles.None, out var until))
            return null;
        // The parsed value is taken as UTC without conversion, so localTime has to hold a UTC
        // time; a zoned one would shift the result by the zone's offset.
        var elapsed = utcNow - DateTime.SpecifyKind(local, DateTimeKind.Utc);
        // A negative value means that the device clock was set back after the fetch, and the time
        // left cannot be worked out from it.
        if (elapsed < TimeSpan.Zero)
            return null;
        // With a server time of 12:00, a device time of 12:05 at the fetch, 12:07 on the device
        // now and an end at 12:30, 2 minutes have passed, the server is at 12:02 and 28 minutes
        // remain. The device clock's error of 5 minutes cancels out.
        var remaining = until - (server + elapsed);
        return remaining > TimeSpan.Zero ? remaining : null;
    }

    /// <summary>
    /// Each figure is what is left over from the larger unit: 26 hours, 3 minutes and 5 seconds
    /// read as 01 Days, 02 Hrs, 03 Mins, 05 Sec.
    /// </summary>
    public static string RemovedAdsText(TimeSpan left) =>
        "Removed Ads for\n" + Two(left.Days) + " Days, " + Two(left.Hours) + " Hrs, " + Two(left.Minutes) + " Mins, " + Two(left.Seconds) + " Sec.";

    /// <summary>
    /// Pads to at least two digits and never cuts: 7 becomes 07 and 123 stays 123.
    /// </summary>
    static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    // ---- icon animations ----

    IEnumerator DailyBonusIconLoop()
    {
        while (dailyBonusIcon != null)
        {
            if (CustomAnimations.instance is not { } a)
            {
                // While the animation helper is missing, the loop must give up the frame before it
                // tries again; without this yield it would spin for ever inside one frame and
                // freeze the game.
                yield return null;
                continue;
            }
            yield return a.Shake(dailyBonusIcon, 5, 15, 2);
            yield return new WaitForSeconds(2f);
            yield return a.Shake(dailyBonusIcon, 5, 30, 2);
            yield return new WaitForSeconds(3f);
        }
    }

    IEnumerator DailyTaskIconLoop()
    {
        while (dailyTaskIcon != null)
        {
            if (CustomAnimations.instance is not { } a)
            {
                yield return null;
                continue;
            }
            // Yielding the animation makes the loop wait for it, so the tick starts to fill only
            // after the blink.
            yield return a.Blink(dailyTaskIcon, Vector3.One, new Vector3(1.25f, 1.25f, 1.25f), 2, false, 2f);
            if (dailyTaskTickIcon != null)
            {
                dailyTaskTickIcon.fillAmount = 0;
                while (dailyTaskTickIcon.fillAmount < 1f)
                {
                    // Scaled by the frame time, the fill takes about 1.33 seconds at any frame
                    // rate. The Min stops it at exactly 1, which also ends the loop.
                    dailyTaskTickIcon.fillAmount = MathF.Min(1f, dailyTaskTickIcon.fillAmount + 0.75f * Time.deltaTime);
                    yield return null;
                }
                dailyTaskTickIcon.fillAmount = 1;
                yield return new WaitForSeconds(1f);
                dailyTaskTickIcon.fillAmount = 0;
            }
            yield return new WaitForSeconds(5f);
        }
    }

    IEnumerator SettingsIconLoop()
    {
        while (settingsIcon != null)
        {
            if (CustomAnimations.instance is { } a)
                yield return a.Rotate(settingsIcon, 1, 10);
            // Outside the test, so the loop pauses here even when there is no animation helper to
            // yield to.
            yield return new WaitForSeconds(2f);
        }
    }

    IEnumerator InboxMarkLoop()
    {
        while (inboxExclaimIcon != null)
        {
            // Changes only how the mark is animated. Whether it is visible is decided in
            // FixedUpdate, and the loop goes on while the mark is hidden.
            if (CustomAnimations.instance is { } a)
                yield return a.Blink(inboxExclaimIcon, Vector3.One, new Vector3(1.5f, 1.5f, 1.5f), 2, false, 3f);
            yield return new WaitForSeconds(2f);
        }
    }
}
