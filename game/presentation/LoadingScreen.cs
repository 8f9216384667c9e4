using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The loading step: builds the game scene a piece per frame while it waits its two seconds, showing
/// how far the build has come, then switches to it.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    /// <summary>Optional bar whose fill shows the build's progress.</summary>
    public Image? progressBar;
    /// <summary>Optional label with the percentage.</summary>
    public Text? progressText;

    [NonCloned] SceneLoad? load;
    [NonCloned] int shownPercent = -1;
    const int ReadyMark = int.MaxValue;

    public float progress => load?.progress ?? 0f;

    protected override void Start()
    {
        load = Engine.Scenes.LoadSceneInSteps("GamePlay");
        Invoke(nameof(LoadScene), 2f);
    }

    protected override void Update()
    {
        load?.Advance();
        Show();
    }

    void Show()
    {
        float p = progress;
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
