using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    /// <summary>The menu swoosh, from its start: the page tweens call it by name when they land.</summary>
    public void MoveSound()
    {
        if (btnMoveSound.IsAlive()) btnMoveSound!.Play();
    }
}
