using Tarvolt.Platform;

namespace Kestrun;

// The splash component's name is lower case, as scenes and older saves know it.
#pragma warning disable CS8981
/// <summary>The splash step: a little over two seconds of game time, then the loading scene.</summary>
public sealed class loading : Behaviour
#pragma warning restore CS8981
{
    public float timer;

    protected override void Update()
    {
        timer += Clock.deltaTime;
        // A press skips the wait: the loading page then goes on as soon as the game is built.
        if (Input.anyPressDown) LoadingScreen.skipWait = true;
        if (timer > 2f || LoadingScreen.skipWait) Engine.Scenes.LoadScene("Splashscreen");
    }

    public void PlaySplashSound() => GetComponent<AudioSource>()?.Play();
}
