using Tarvolt.StoreWriter;
using Xunit.Abstractions;

namespace Tarvolt.Tests;

/// <summary>The real store in a child process, killed without warning in the middle of its writes.</summary>
public sealed class StoreKillTests(ITestOutputHelper output) : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-kill-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void Every_value_reported_committed_survives_a_dozen_kills_also_around_a_refused_payout_and_the_store_opens_undamaged()
    {
        var report = KillRun.Run(dir.FullName, kills: 12, seed: 2026);
        output.WriteLine(report.ToString());
        Assert.True(report.committed > 12, $"the writer reported too little to check: {report}");
        Assert.True(report.lost == 0 && report.damaged == 0, report.ToString());
        // Kills land both while a refused payout waits for the retry and after the retry wrote it.
        Assert.True(report.killedPending > 0 && report.killedAfterRetry > 0, report.ToString());
        Assert.Empty(dir.GetFiles("*damaged*"));
    }
}
