using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// The tutorial: a row of pages with next, previous and skip. Finishing the last page or skipping asks
/// first and then returns to the menu; the back key asks to skip, closes that question again, or leaves at
/// once once the tutorial is finished.
/// </summary>
public class Tutorial : Behaviour
{
    public const string MenuScene = "MainScene";
    public const string CompletedText = "Congratulations!!!\n You have completed the tutorial successfully.";
    public const string SkipText = "Do you want to skip the tutorial?";

    sealed class State
    {
        public Tutorial? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static Tutorial? instance { get => S.instance; set => S.instance = value; }

    public List<Node> Steps = [];
    public int stepIndex;
    public Node? popup;
    public bool isCompleted;
    public Node? previousBtn;
    /// <summary>Shows "page n of m"; optional.</summary>
    public Text? PageText;
    /// <summary>The next control's caption, which says "FINISH" on the last page; optional.</summary>
    public Text? NextText;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public override void Start() => ShowStep();

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) OnBack();
    }

    /// <summary>Opens on a given page (a screen shown straight from the command line).</summary>
    public void GoTo(int index)
    {
        stepIndex = Math.Clamp(index, 0, Math.Max(0, Steps.Count - 1));
        ShowStep();
    }

    void ShowStep()
    {
        for (int i = 0; i < Steps.Count; i++) Steps[i].SetActive(i == stepIndex);
        previousBtn?.SetActive(stepIndex != 0);
        if (PageText != null) PageText.text = Steps.Count == 0 ? "" : (stepIndex + 1) + " / " + Steps.Count;
        if (NextText != null) NextText.text = stepIndex >= Steps.Count - 1 ? "FINISH" : "NEXT";
    }

    bool IsPopupOpen => popup != null && !popup.isDestroyed;

    public void onClickNext()
    {
        GeneralFX.instance?.PlayClip("button");
        if (stepIndex < Steps.Count - 1)
        {
            stepIndex++;
            ShowStep();
            return;
        }
        isCompleted = true;
        if (!IsPopupOpen)
            popup = GeneralFX.instance?.ShowDialog(CompletedText, LoadMenu);
    }

    public void onClickPrevious()
    {
        GeneralFX.instance?.PlayClip("button");
        if (stepIndex <= 0) return;
        stepIndex--;
        ShowStep();
    }

    public void onClickSkip()
    {
        GeneralFX.instance?.PlayClip("button");
        if (!IsPopupOpen)
            popup = GeneralFX.instance?.ShowDialog(SkipText, LoadMenu, () => { });
    }

    void OnBack()
    {
        if (isCompleted)
        {
            LoadMenu();
            return;
        }
        if (!IsPopupOpen)
        {
            onClickSkip();
            return;
        }
        // Closed without its answer: the question simply goes away.
        if (GeneralFX.instance != null) GeneralFX.instance.CloseDialog(popup);
        else Node.Destroy(popup);
        popup = null;
    }

    static void LoadMenu() => SceneManager.LoadScene(MenuScene);
}
