using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The loading step: builds the game scene a piece per frame while it waits its two seconds, then
/// switches to it. The bar fills over the whole wait, never ahead of the build, so it is full just
/// as the menu appears.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    /// <summary>The player pressed something on the splash or loading page: no waiting once the game is built.</summary>
    internal static bool skipWait { get => skipWaitSlot.value; set => skipWaitSlot.value = value; }
    static readonly HostLocal<bool> skipWaitSlot = new();

    /// <summary>Optional bar whose fill shows the build's progress.</summary>
    public Image? progressBar;
    /// <summary>Optional label with the percentage.</summary>
    public Text? progressText;

    [NonCloned] SceneLoad? load;
    [NonCloned] int shownPercent = -1;
    [NonCloned] float waited;
    const int ReadyMark = int.MaxValue;
    const float Wait = 2f;

    /// <summary>How far the build of the game scene has come.</summary>
    public float progress => load?.progress ?? 0f;

    /// <summary>What the bar shows: the share of the wait gone by, held back by the build.</summary>
    public float shownProgress => MathF.Min(progress, MathF.Min(1f, waited / Wait));

    protected override void Start()
    {
        load = Engine.Scenes.LoadSceneInSteps("GamePlay");
        Invoke(nameof(LoadScene), Wait);
    }

    protected override void Update()
    {
        load?.Advance();
        // Counted as the switch's delay is, in game time.
        waited += Clock.deltaTime;
        Show();
        if (Input.anyPressDown) skipWait = true;
        if (skipWait && progress >= 1f)
        {
            skipWait = false;
            CancelInvoke(nameof(LoadScene));
            LoadScene();
        }
    }

    void Show()
    {
        float p = shownProgress;
        if (progressBar.IsAlive()) progressBar!.fillAmount = p;
        // The label is made anew only when the whole percentage moves, not every frame of the wait.
        int percent = p >= 1f ? ReadyMark : (int)(p * 100f);
        if (!progressText.IsAlive() || percent == shownPercent) return;
        shownPercent = percent;
        progressText!.text = percent == ReadyMark ? "Ready" : "Loading " + NumberText.Of(percent) + "%";
    }

    /// <summary>Switches to "GamePlay"; whatever of its build is left is finished first.</summary>
    public void LoadScene()
    {
        if (load != null) load.Activate();
        else Engine.Scenes.LoadScene("GamePlay");
    }
}
