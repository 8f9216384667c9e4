using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// While the window is away (unfocused or minimised) the game stands still. A run in progress opens
/// the pause page, which waits for the player. Anything else that moves (a crash in slow motion, the
/// world behind the results) stands still only while the window is away and goes on at the speed it
/// had when it comes back. What was frozen already (the pause page, a completed challenge) is left as
/// it is: the pause gives back exactly what it took.
/// </summary>
public sealed class KSTFocusPause : Behaviour
{
    public KSTGameController? controller;
    [NonCloned] bool away;
    // The speed this froze, to give back on return; 0 when it froze nothing.
    [NonCloned] float taken;

    protected override void Update()
    {
        bool focused = Application.isFocused;
        if (focused == !away) return;
        away = !focused;
        if (away) Leave();
        else Return();
    }

    void Leave()
    {
        taken = 0f;
        if (Clock.timeScale <= 0f) return;
        var c = controller;
        if (c.IsAlive() && c!.gameStarted && !c.isGameOver && !c.isPaused)
        {
            c.Pause(true);
            return;
        }
        taken = Clock.timeScale;
        Clock.timeScale = 0f;
    }

    void Return()
    {
        // Someone who set another speed meanwhile (a reload, a page) has the last word.
        if (taken > 0f && Clock.timeScale == 0f) Clock.timeScale = taken;
        taken = 0f;
    }
}
