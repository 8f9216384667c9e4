using System.Globalization;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The main menu's own side: the coin balance on its pages, the exit pop-up and Escape, the garage,
/// and the theme page on which the player picks the ground.
/// </summary>
public sealed partial class Menu : Behaviour
{
    public KSTGameController mKstGameController = null!;
    public Text? menuTotalCoins;
    public Text? ChallengesTotalCoins;
    public Text? sceneSelectionTotalCoins;
    int pauseFg;
    public SceneObject exitPage = null!;
    public SceneObject garage = null!;
    /// <summary>One card per theme, by theme number; child 0 is its marker, its tag its number.</summary>
    public SceneObject[] scenes = [];
    public SceneObject tweenSceneOne = null!;
    public SceneObject tweenSceneTwo = null!;
    public SceneObject tweenScenethree = null!;
    public SceneObject tweenScenefour = null!;
    public SceneObject tweenBottomStrip = null!;
    public int current_Index;
    public SceneObject theme_Page = null!;
    public SceneObject? selecimg;
    /// <summary>Shows the scene's high score beside the title.</summary>
    public Text? bestScoreText;
    /// <summary>Plays the kept best run; shown only while there is one to watch.</summary>
    public SceneObject? watchBestRunButton;

    protected override void OnEnable()
    {
        ShowCoins();
        ShowWatchButton();
    }

    protected override void Start()
    {
        ShowCoins();
        current_Index = GameData.GetSelectedScene();
        MarkStoredTheme();
        SelectScene();
    }

    protected override void Update()
    {
        ShowWatchButton();
        // Escape (or pad B) on the menu itself asks before quitting; over a page it backs out of that page instead.
        var es = EventSystem.current;
        if (es != null ? es.topScope == null && es.TakeCancel() : Input.GetButtonDown("Cancel")) Exit();
    }

    void ShowWatchButton()
    {
        bool shown = host.bestRun is { showButton: true };
        if (watchBestRunButton.IsAlive() && watchBestRunButton!.activeSelf != shown) watchBestRunButton.SetActive(shown);
    }

    /// <summary>The main menu's "Watch best run": the kept run plays in the window; Escape comes back here.</summary>
    public void WatchBestRun() => host.bestRun?.Watch();

    void ShowCoins()
    {
        var coins = GameData.GetCoins().ToString(CultureInfo.InvariantCulture);
        if (menuTotalCoins.IsAlive()) menuTotalCoins!.text = coins;
        if (ChallengesTotalCoins.IsAlive()) ChallengesTotalCoins!.text = coins;
        if (sceneSelectionTotalCoins.IsAlive()) sceneSelectionTotalCoins!.text = coins;
        if (bestScoreText.IsAlive()) bestScoreText!.text = Prefs.GetInt(KSTGameController.HighScoreKey, 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Opens the exit pop-up, once: nothing happens while it is open.</summary>
    public void Exit()
    {
        if (pauseFg != 0 || (exitPage.IsAlive() && exitPage.activeInHierarchy)) return;
        pauseFg = 1;
        if (exitPage.IsAlive()) exitPage.SetActive(true);
    }

    public void CloseExitPopUp()
    {
        pauseFg = 0;
        if (exitPage.IsAlive()) exitPage.SetActive(false);
    }

    public void YesExitGame() => Application.Quit();

    /// <summary>Shows the garage.</summary>
    public void PlayerSclection_On()
    {
        if (garage.IsAlive()) garage.SetActive(true);
    }

    public void PlayerSclection_Off()
    {
        if (garage.IsAlive()) garage.SetActive(false);
    }

    /// <summary>Shows the theme page, its cards dropping in one after the other, the stored theme marked.</summary>
    public void ThemeScelection_Page_On()
    {
        // A card chosen and left without Use is not the theme in use: the page always opens on the stored one.
        current_Index = GameData.GetSelectedScene();
        MarkStoredTheme();
        // Reopened while closing: the page stays.
        CancelInvoke(nameof(offThemePage));
        if (theme_Page.IsAlive()) theme_Page.SetActive(true);
        PageTween.CardsIn(tweenSceneOne, tweenSceneTwo, tweenScenethree, tweenScenefour, tweenBottomStrip, EaseType.easeInQuad, 0.5f);
    }

    /// <summary>The cards fly up, the fourth fastest, and the page goes 0.3 s later.</summary>
    public void ThemeScelection_Page_Off()
    {
        PageTween.CardsOut(tweenSceneOne, tweenSceneTwo, tweenScenethree, tweenScenefour, tweenBottomStrip);
        Invoke(nameof(offThemePage), 0.3f);
    }

    public void offThemePage()
    {
        if (theme_Page.IsAlive()) theme_Page.SetActive(false);
    }

    /// <summary>Shows the next card alone; stops at the last.</summary>
    public void Next()
    {
        if (current_Index > scenes.Length - 2) return;
        current_Index++;
        ShowOnly(current_Index);
    }

    /// <summary>Shows the previous card alone; stops at the first.</summary>
    public void Previous()
    {
        if (current_Index <= 0) return;
        current_Index--;
        ShowOnly(current_Index);
    }

    void ShowOnly(int index)
    {
        for (int i = 0; i < scenes.Length; i++)
            if (scenes[i].IsAlive()) scenes[i].SetActive(i == index);
    }

    /// <summary>Highlights the tapped card; Use (<see cref="SelectScene"/>) stores it.</summary>
    public void ChooseScene(SceneObject selectedScene)
    {
        if (!selectedScene.IsAlive() || !int.TryParse(selectedScene.tag, NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            || index >= scenes.Length)
            return;
        current_Index = index;
        Mark(index);
    }

    /// <summary>Stores the highlighted theme and puts its floor on the ground at once.</summary>
    public void SelectScene()
    {
        GameData.SetSelectedScene(current_Index);
        if (mKstGameController.IsAlive()) mKstGameController.ChangeFloor();
    }

    void MarkStoredTheme() => Mark(GameData.GetSelectedScene());

    void Mark(int index)
    {
        for (int i = 0; i < scenes.Length; i++)
        {
            if (!scenes[i].IsAlive() || scenes[i].transform.childCount == 0) continue;
            scenes[i].transform.GetChild(0).gameObject.SetActive(i == index);
        }
    }
}
