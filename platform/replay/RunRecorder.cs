using System.Security.Cryptography;

namespace Tarvolt.Platform;

/// <summary>
/// Records a host's run into a run log, for a bug report, a bot's soak or a scripted screenshot:
/// <code>
/// var recorder = RunRecorder.Attach(host, File.Create(path), identity);   // before the first frame
/// host.scenes.LoadScene(first); host.Run(frames);                          // play as usual
/// host.Dispose();                                                          // or recorder.Finish()
/// </code>
/// It starts at the host's next scene load and keeps every frame's real delta and input feed, a
/// digest each second of real time, and at the end the stored values; <see cref="RunPlayback"/>
/// plays the log back. Recording changes nothing in the run.
/// </summary>
public sealed class RunRecorder
{
    readonly GameHost host;
    readonly Stream output;
    readonly string identity;
    readonly bool touch;
    readonly int width, height;
    readonly RunLogWriter writer = new();
    readonly IncrementalHash check = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    readonly DigestClock clock = new();
    FrameInput frame;
    float delta;
    bool started, finished, closed;

    RunRecorder(GameHost host, Stream output, string identity, bool touch, int width, int height)
    {
        (this.host, this.output, this.identity, this.touch, this.width, this.height) = (host, output, identity, touch, width, height);
    }

    /// <summary>Records <paramref name="host"/> from its next scene load into <paramref name="output"/>, which the recorder closes when it finishes.</summary>
    /// <param name="identity">The build's identity (content's <c>GameContent.BuildIdentity</c>); a replay needs the same.</param>
    /// <param name="touch">The run is played as on a phone (--touch); <paramref name="width"/> and <paramref name="height"/> are the window asked for.</param>
    public static RunRecorder Attach(GameHost host, Stream output, string identity, bool touch = false, int width = 1280, int height = 720)
    {
        if (host.recorder != null) throw new InvalidOperationException("The host is recorded already.");
        var r = new RunRecorder(host, output, identity, touch, width, height);
        host.recorder = r;
        return r;
    }

    /// <summary>Why the log could not be written (a full disk, say); recording stopped there.</summary>
    public IOException? failure { get; private set; }

    /// <summary>Frames recorded so far.</summary>
    public int frames => writer.frames;

    internal void BeginFrame(float realDelta) => delta = realDelta;

    internal void AfterPoll(InputState input) => frame = FrameInput.Of(input, delta);

    internal void Activating(string scene)
    {
        if (started || finished) return;
        started = true;
        var start = RunStart.Capture(host, scene);
        writer.Header(identity, host.seed, touch, width, height, start);
        clock.Start(host.time.unscaledTime);
    }

    internal void EndFrame()
    {
        if (!started || finished) return;
        writer.Frame(frame);
        if (clock.Due(host.time.unscaledTime)) writer.Digest(host.Digest());
        if (writer.Pending.Length < 1 << 16) return;
        try
        {
            Drain();
        }
        catch (IOException e)
        {
            // The run goes on; the log stops here and the start-up line says why at the end.
            failure = e;
            finished = true;
        }
    }

    /// <summary>Ends the log with the state and the stored values as the last frame left them, and closes the file. The host calls it when it ends.</summary>
    public void Finish()
    {
        if (closed) return;
        closed = finished = true;
        host.recorder = null;
        try
        {
            if (!started || failure != null) return;
            writer.End(host.Digest(), host.store.Snapshot(), -1);
            Drain();
            output.Write(check.GetHashAndReset().AsSpan(0, RunLog.CheckBytes));
            output.Flush();
            (output as SafeFile)?.Commit();
        }
        catch (IOException e)
        {
            failure = e;
        }
        finally
        {
            output.Dispose();
            check.Dispose();
        }
    }

    void Drain() => writer.Drain(bytes =>
    {
        check.AppendData(bytes);
        output.Write(bytes);
    });
}

/// <summary>When a log takes a digest: at each whole second of real time after its start.</summary>
internal sealed class DigestClock
{
    double next;

    public void Start(float now) => next = now + 1.0;

    public bool Due(float now)
    {
        if (now < next) return false;
        while (next <= now) next += 1.0;
        return true;
    }
}
