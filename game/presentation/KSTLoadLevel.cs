using Tarvolt.Platform;

namespace Kestrun;

/// <summary>A button that loads a scene, opens a web address or restarts the scene after a delay.</summary>
public sealed class KSTLoadLevel : Behaviour
{
    public float loadDelay = 1f;
    public string urlName = "";
    public string levelName = "";
    public AudioClip? soundLoad;
    public string soundSourceTag = "Sound";
    public SceneObject? soundSource;
    public string? loadAnimation;
    public Transform? transition;
    public bool loadOnClick;
    /// <summary>
    /// Runs at the reload itself, after the interstitial: a navigation flag written here is not left
    /// in the save when the game is closed during the advert.
    /// </summary>
    public Action? beforeReload;

    protected override void Start()
    {
        if (loadOnClick && GetComponent<Button>() is { } button) button.onClick.AddListener(LoadLevel);
    }

    void PlayLoadSound()
    {
        if (soundLoad != null && soundSource.IsAlive()) soundSource!.GetComponent<AudioSource>()?.PlayOneShot(soundLoad);
    }

    public void LoadURL()
    {
        Clock.timeScale = 1f;
        PlayLoadSound();
        Invoke(nameof(ExecuteLoadURL), loadDelay);
    }

    public void ExecuteLoadURL() => Application.OpenURL(urlName);

    public void LoadLevel()
    {
        Clock.timeScale = 1f;
        PlayLoadSound();
        if (transition.IsAlive()) Invoke(nameof(ShowTransition), loadDelay - 1f);
        Invoke(nameof(ExecuteLoadLevel), loadDelay);
    }

    public void ShowTransition()
    {
        if (transition.IsAlive()) Instantiate(transition!);
    }

    public void ExecuteLoadLevel()
    {
        if (Engine.Scenes.IsRegistered(levelName)) Engine.Scenes.LoadScene(levelName);
        else Log.Warn($"There is no scene named '{levelName}' to load.");
    }

    public void RestartLevel()
    {
        Clock.timeScale = 1f;
        ADs_Handler.ShowInterstitial();
        PlayLoadSound();
        if (transition.IsAlive()) Instantiate(transition!);
        Invoke(nameof(ExecuteRestartLevel), loadDelay);
    }

    public void ExecuteRestartLevel()
    {
        beforeReload?.Invoke();
        Engine.Scenes.LoadScene(Engine.Scenes.activeSceneName);
    }
}
