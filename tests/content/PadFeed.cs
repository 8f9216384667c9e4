using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The pad's buttons as the backend feeds them: each sets its switch in the input model's feed.</summary>
static class PadFeed
{
    public static void PadA(InputState s, bool on) => s.gamepadSubmit = on;
    public static void PadB(InputState s, bool on) => s.gamepadCancel = on;
    public static void PadX(InputState s, bool on) => s.gamepadXButton = on;
    public static void PadY(InputState s, bool on) => s.gamepadYButton = on;
    public static void PadBack(InputState s, bool on) => s.gamepadRestart = on;
    public static void PadUp(InputState s, bool on) => s.gamepadUp = on;
    public static void PadDown(InputState s, bool on) => s.gamepadDown = on;
    public static void PadLeft(InputState s, bool on) => s.gamepadLeft = on;
    public static void PadRight(InputState s, bool on) => s.gamepadRight = on;
}
