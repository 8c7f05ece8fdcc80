using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The player's profile: name, id, balance, level and avatar, the avatar choice and the name, and the
/// statistics section. While no avatar has been chosen it is a forced first choice: the back key leaves it
/// open (<see cref="LobbyPanel.isActive"/> stays false) until a save with an avatar closes it.
/// </summary>
public class ProfilePanel : LobbyPanel, IFirstChoicePanel
{
    public const int MaxNameLength = 10;
    public const string EmptyNameText = "Name cannot be empty.";
    public const string LongNameText = "Name should have less than 10 characters.";
    public const string NoAvatarText = "Select your Avatar.";
    public const string SavedText = "Profile saved successfully.";

    sealed class State
    {
        public ProfilePanel? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static ProfilePanel? instance { get => S.instance; set => S.instance = value; }

    public Image? Profile;
    public Text? Name, ID, Balance, LevelText;
    public Image? LevelProgress;
    /// <summary>Makes one avatar tile under the given parent.</summary>
    public Func<Node, AvatarController>? avatarTemplate;
    public Node? Avatar_Parent;
    public string DefaultAvatar = "";
    public InputField? NameInput;
    public Node? AvatarSelectedObj, StatsSelectedObj, AvatarSection, StatsSection;
    public Node? HistorySelectedObj, HistorySection;
    /// <summary>The close control; hidden while the panel is a forced first choice.</summary>
    public Node? CloseButton;
    /// <summary>Tells a first-time player what the forced choice wants; shown only then.</summary>
    public Node? FirstChoiceHint;
    /// <summary>The loading panel shown while a save runs; the menu's own unless one is set here.</summary>
    public Node? LoadingPanel;

    Node? SaveCover => LoadingPanel ?? MainSceneUiHandler.instance?.LoadingPanel;

    public int selectedAvatarIndex;
    public bool isAutoDisplay;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The menu's forced first choice on a first start, or while no avatar is chosen.</summary>
    public void AutoDisplay()
    {
        isAutoDisplay = true;
        Display();
    }

    public override void Display()
    {
        base.Display();
        Open();
    }

    /// <summary>The opening steps: run when the panel is shown and again after a save.</summary>
    void Open()
    {
        isActive = true;
        var name = LocalPlayer.name;
        if (Name != null) Name.text = name;
        NameInput?.SetTextWithoutNotify(name);
        if (ID != null) ID.text = "ID - " + LocalPlayer.serverID;
        if (Balance != null) Balance.text = LocalPlayer.balance.ToKMBTFormat();
        if (LevelText != null) LevelText.text = "Lvl. " + LocalPlayer.level;
        if (LevelProgress != null)
        {
            float limit = LocalPlayer.GetLevelLimit();
            LevelProgress.fillAmount = limit > 0 ? Math.Clamp(LocalPlayer.levelProgress / limit, 0f, 1f) : 0f;
        }

        int index = LocalPlayer.AvtarIndex;
        if (index < 1)
        {
            SetProfile(DefaultAvatar);
            isActive = false;
        }
        else
        {
            SetProfile(PictureFor(index));
            selectedAvatarIndex = index;
        }
        CloseButton?.SetActive(isActive);
        FirstChoiceHint?.SetActive(!isActive);

        ShowSection(Section.Avatars);
        BuildTiles();
    }

    /// <summary>
    /// The picture of a chosen avatar. A stored index past the pictures wraps as the shared helper picks;
    /// within them it is that very picture, as the tiles and the menu header show it (the helper's wrap
    /// would turn the last avatar into the neutral picture).
    /// </summary>
    static string? PictureFor(int index)
    {
        var avatars = GeneralFX.instance?.Avatars ?? [];
        if (index > 0 && index < avatars.Length) return avatars[index];
        return CSharpExtensions.GetProfilePicture(LocalVariable.ProfilePicData, false, index);
    }

    void BuildTiles()
    {
        if (Avatar_Parent == null) return;
        for (int i = Avatar_Parent.childCount - 1; i >= 0; i--)
            Node.Destroy(Avatar_Parent.GetChild(i));
        var avatars = GeneralFX.instance?.Avatars ?? [];
        if (avatarTemplate == null) return;
        for (int i = 1; i < avatars.Length; i++)
        {
            int index = i;
            var picture = avatars[i];
            var tile = avatarTemplate(Avatar_Parent);
            tile.SetData(picture, () =>
            {
                SetProfile(picture);
                selectedAvatarIndex = index;
                MarkChosenTile();
            });
        }
        MarkChosenTile();
    }

    void MarkChosenTile()
    {
        if (Avatar_Parent == null) return;
        bool chosen = Profile != null && Profile.sprite != DefaultAvatar;
        for (int i = 0; i < Avatar_Parent.childCount; i++)
            Avatar_Parent.GetChild(i).GetComponent<AvatarController>()?.SetSelected(chosen && i + 1 == selectedAvatarIndex);
    }

    void SetProfile(string? sprite)
    {
        if (Profile != null) Profile.sprite = sprite;
    }

    /// <summary>The close control: a forced first choice cannot be closed.</summary>
    public void OnClickClose()
    {
        GeneralFX.instance?.PlayClip("button");
        if (isActive) Hide();
    }

    public void LoadAvatarSection()
    {
        GeneralFX.instance?.PlayClip("button");
        ShowSection(Section.Avatars);
    }

    public void LoadStatsSection()
    {
        GeneralFX.instance?.PlayClip("button");
        ShowSection(Section.Stats);
    }

    public void LoadHistorySection()
    {
        GeneralFX.instance?.PlayClip("button");
        ShowSection(Section.History);
    }

    /// <summary>The history tab on that page (the last one when the list has become shorter).</summary>
    public void ShowHistory(int page)
    {
        LoadHistorySection();
        HistorySection?.GetComponent<HistorySection>()?.ShowPage(page);
    }

    enum Section { Avatars, Stats, History }

    void ShowSection(Section shown)
    {
        AvatarSection?.SetActive(shown == Section.Avatars);
        AvatarSelectedObj?.SetActive(shown == Section.Avatars);
        StatsSection?.SetActive(shown == Section.Stats);
        StatsSelectedObj?.SetActive(shown == Section.Stats);
        HistorySection?.SetActive(shown == Section.History);
        HistorySelectedObj?.SetActive(shown == Section.History);
    }

    public void OnClickEditName()
    {
        GeneralFX.instance?.PlayClip("button");
        NameInput?.ActivateInputField();
    }

    public void OnClickSave()
    {
        var fx = GeneralFX.instance;
        fx?.PlayClip("button");
        var cover = SaveCover;
        cover?.SetActive(true);
        try
        {
            var name = (NameInput?.text ?? "").Trim();
            if (name.Length == 0)
                fx?.ShowDialog(EmptyNameText);
            else if (name.Length > MaxNameLength)
                fx?.ShowDialog(LongNameText);
            else if (Profile == null || Profile.sprite == DefaultAvatar)
                fx?.ShowDialog(NoAvatarText);
            else
                Store(name, fx);
        }
        finally
        {
            cover?.SetActive(false);
        }
    }

    void Store(string name, GeneralFX? fx)
    {
        LocalPlayer.name = name;
        LocalPlayer.AvtarIndex = selectedAvatarIndex;
        MainSceneUiHandler.instance?.UpdateSceneUI();
        if (isAutoDisplay)
        {
            isAutoDisplay = false;
            Hide();
            return;
        }
        fx?.ShowDialog(SavedText);
        Open();
    }
}
