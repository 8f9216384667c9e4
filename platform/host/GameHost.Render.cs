namespace Tarvolt.Platform;

/// <summary>The host's cameras, lights and render settings: what the backend draws the frame with.</summary>
public sealed partial class GameHost
{
    public readonly RenderSettings renderSettings = new();

    /// <summary>The enabled camera tagged "MainCamera" (the one with the highest depth when several are).</summary>
    public Camera? mainCamera
    {
        get
        {
            var list = Registry<Camera>();
            Camera? best = null;
            foreach (var c in list)
                if (c.CompareTag("MainCamera") && (best == null || c.depth > best.depth)) best = c;
            return best;
        }
    }

    /// <summary>
    /// The camera the frame is drawn through: of the enabled cameras, the one with the highest depth
    /// (the earliest enabled of equals). A camera switched on over the main one, like the garage's,
    /// takes the screen until it is switched off again.
    /// </summary>
    public Camera? cameraOnScreen
    {
        get
        {
            var list = Registry<Camera>();
            Camera? best = null;
            foreach (var c in list)
                if (best == null || c.depth > best.depth) best = c;
            return best;
        }
    }
}
