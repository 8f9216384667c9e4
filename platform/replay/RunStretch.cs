namespace Tarvolt.Platform;

/// <summary>
/// A run log of a host's frames from one scene load on, held in memory: begun as the load comes to
/// life, given each frame as it ends with the input read as it came in, and sealed into a whole log
/// once what it holds is worth keeping. Whoever keeps runs drives it from the host's events.
/// </summary>
public sealed class RunStretch
{
    readonly RunLogWriter writer = new();
    readonly DigestClock clock = new();

    RunStretch() { }

    /// <summary>Begins at the scene load <paramref name="host"/> is carrying out (from <see cref="GameHost.sceneActivating"/>).</summary>
    public static RunStretch Begin(GameHost host, string scene, string identity)
    {
        var s = new RunStretch();
        s.writer.Header(identity, host.seed, host.input.isPhone, (int)host.input.screenWidth, (int)host.input.screenHeight, RunStart.Capture(host, scene));
        s.clock.Start(host.time.unscaledTime);
        return s;
    }

    /// <summary>
    /// The frame is over (from <see cref="GameHost.frameEnded"/>): it goes in with its <paramref name="frame"/>
    /// of input (<see cref="FrameInput.Of"/>, taken as the frame's feed came in), and a digest each second of real time.
    /// </summary>
    public void FrameEnded(GameHost host, in FrameInput frame)
    {
        writer.Frame(frame);
        if (clock.Due(host.time.unscaledTime)) writer.Digest(host.Digest());
    }

    /// <summary>Too long to be read back as a log (a stretch of days).</summary>
    public bool overlong => writer.Pending.Length > RunLog.MaxBytes / 2;

    /// <summary>The whole log, ending with <paramref name="state"/>, the <paramref name="stored"/> values and the kept run's <paramref name="score"/>.</summary>
    public byte[] Seal(in StateDigest state, IReadOnlyList<KeyValuePair<string, object>> stored, int score)
    {
        writer.End(state, stored, score);
        return writer.Sealed();
    }
}
