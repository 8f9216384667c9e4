/*
 * Drives one scripted run against an SQLite store, rebinding two steering keys in the options on
 * the way, and keeps its log. The executable then replays that log into an empty data folder as a
 * child process. Both stores must hold the same two binding strings, so the rebinding has to
 * travel through the recorded inputs alone.
 */
using Kestrun;
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>A run played on rebound keys, recorded and played back by the executable.</summary>
[Collection("Engine")]
public sealed class ReboundReplayTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-rebound-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void A_run_steered_on_keys_rebound_in_that_run_replays_frame_for_frame_and_ends_with_the_same_bindings_stored()
    {
        string recorded = Path.Combine(dir.FullName, "recorded"), fresh = Path.Combine(dir.FullName, "fresh");
        byte[] bytes;
        var steered = new List<float>();
        using (var s = new ScriptedRun(seed: 11, store: SqliteStore.Open(recorded).Store))
        {
            s.ToMenu();
            s.Click(s.Button("Options"), 60);
            s.Click(s.Button("Controls"));
            s.Click(s.Button("Rebind"));
            s.Click(s.Button("Key0.0"));
            s.Press(Key.Q);
            s.Click(s.Button("Key1.0"));
            s.Press(Key.E);
            // One Escape for each of the three pages clicked open above; Enter can then start the
            // run from the menu.
            for (int i = 0; i < 3; i++) s.Press(Key.Escape, 40);
            s.Press(Key.Enter, 40);
            s.Press(Key.Enter, 200);
            Assert.True(s.controller.gameStarted);
            foreach (var (key, frames) in new[] { (Key.Q, 40), (Key.E, 60), (Key.Left, 30), (Key.Q, 30) })
            {
                s.host.input.keysHeld.Add(key);
                s.Frames(frames);
                // Read while the key is still down, since letting go would change what is
                // measured. Left is tried between Q and E presses to show it gives 0.
                steered.Add(s.controller.playerDirection);
                s.host.input.keysHeld.Remove(key);
                s.Frames(10);
            }
            s.Frames(200);
            bytes = s.Finish();
        }
        // Q and E steer now, and the arrow that lost steering does not.
        Assert.Equal([-1f, 1f, 0f, -1f], steered.Select(MathF.Sign).Select(v => (float)v));
        // Key0.0 and Key1.0 are the first keys of their pairs, so only those change and A and D
        // stay second. The store is opened again from disk, after the run has ended.
        using (var store = SqliteStore.Open(recorded).Store)
            Assert.Equal(("Q,A", "E,D"), (store.GetString("Keys.SteerLeft"), store.GetString("Keys.SteerRight")));

        string log = Path.Combine(dir.FullName, "run.tvlog");
        File.WriteAllBytes(log, bytes);
        var run = AppProcess.Run(window: false, "--headless", "--replay", log, "--data-dir", fresh);

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains("matches its log", run.stdout);
        using var replayed = SqliteStore.Open(fresh).Store;
        Assert.Equal(("Q,A", "E,D"), (replayed.GetString("Keys.SteerLeft"), replayed.GetString("Keys.SteerRight")));
    }
}
