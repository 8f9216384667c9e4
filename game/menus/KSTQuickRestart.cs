using Tarvolt.Platform;

namespace Kestrun;

/// <summary>On the page it sits on (pause, results), the "Restart" button (F5, pad Y) starts a new run at once.</summary>
public sealed class KSTQuickRestart : Behaviour
{
    public KSTGameController? controller;
    public string restartButton = "Restart";

    protected override void Update()
    {
        if (controller.IsAlive() && Input.GetButtonDown(restartButton)) controller!.QuickRestart();
    }
}
