namespace Tarvolt.Platform;

/// <summary>
/// The ears of the scene (the main camera carries one). Its class-wide <see cref="volume"/> is the master
/// volume of every source that does not ignore it; the game's sound switch sets it.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>0..1; reads 1 when no host runs.</summary>
    public static float volume
    {
        get => Engine.HostOrNull?.audio.ListenerVolume ?? 1f;
        set
        {
            if (Engine.HostOrNull is { } host) host.audio.ListenerVolume = value;
        }
    }
}
