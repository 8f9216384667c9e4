using Tarvolt.Platform;

namespace Kestrun;

/// <summary>A run pauses when the window loses focus or is minimised, and the pause page waits for the player's return.</summary>
public sealed class KSTFocusPause : Behaviour
{
    public KSTGameController? controller;

    protected override void Update()
    {
        if (Application.isFocused || !controller.IsAlive()) return;
        var c = controller!;
        if (c.gameStarted && !c.isGameOver && !c.isPaused) c.Pause(true);
    }
}
