using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Bot;

/// <summary>
/// The bot's hands on the devices: each frame it writes the raw feed a window's backend writes (keys
/// held, the pointer and its button), with short presses and clicks that are let go again at once, so
/// nothing is held across the page it opens.
/// </summary>
public sealed class Hands
{
    enum Kind { Tap, Click }

    readonly record struct Gesture(Kind kind, Key key, Vector2 point);

    readonly Queue<Gesture> queue = new();
    Gesture? current;
    int step;
    Vector2 pointer = new(-1, -1);

    /// <summary>The steering keys held while driving: -1 left, 1 right, 0 none.</summary>
    public int steer;

    public bool idle => current == null && queue.Count == 0;

    /// <summary>A key pressed for two frames and let go for one.</summary>
    public void Tap(Key key) => queue.Enqueue(new Gesture(Kind.Tap, key, default));

    /// <summary>The pointer moved to a screen point, pressed and released, a frame each.</summary>
    public void Click(Vector2 screenPoint) => queue.Enqueue(new Gesture(Kind.Click, Key.None, screenPoint));

    /// <summary>Lets go of everything at once (a page changed under the hands).</summary>
    public void Release()
    {
        queue.Clear();
        current = null;
        steer = 0;
    }

    public void Write(InputState input)
    {
        input.keysHeld.Clear();
        input.gamepadX = 0f;
        input.gamepadLeft = input.gamepadRight = input.gamepadUp = input.gamepadDown = false;
        input.gamepadSubmit = input.gamepadCancel = input.gamepadRestart = false;
        input.gamepadXButton = input.gamepadYButton = input.gamepadLeftShoulder = input.gamepadRightShoulder = input.gamepadStart = false;
        input.pointerHeld = false;
        // A and D steer without moving a selection on any page.
        if (steer < 0) input.keysHeld.Add(Key.A);
        else if (steer > 0) input.keysHeld.Add(Key.D);

        if (current == null && queue.Count > 0)
        {
            current = queue.Dequeue();
            step = 0;
        }
        if (current is { } g)
        {
            switch (g.kind)
            {
                case Kind.Tap:
                    if (step < 2) input.keysHeld.Add(g.key);
                    break;
                case Kind.Click:
                    pointer = g.point;
                    input.pointerHeld = step == 1;
                    break;
            }
            if (++step > 2) current = null;
        }
        input.pointerPosition = pointer;
    }
}
