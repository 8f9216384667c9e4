namespace Tarvolt.Platform;

/// <summary>Steps a run of behaviours' per-frame calls in one pass (see <see cref="Behaviour.updateBatch"/>).</summary>
public interface IUpdateBatch
{
    void UpdateAll(UpdateRun run);
}

/// <summary>
/// Behaviours next to each other in the frame's order, live and started, to be stepped in that order.
/// A member may be switched off by an earlier one's step: ask <see cref="Live"/> before stepping it.
/// </summary>
public readonly ref struct UpdateRun
{
    readonly GameHost host;
    readonly Behaviour[] members;
    public readonly int count;

    internal UpdateRun(GameHost host, Behaviour[] members, int count)
    {
        this.host = host;
        this.members = members;
        this.count = count;
    }

    public Behaviour this[int i] => members[i];

    public bool Live(int i) => members[i].live;

    /// <summary>Logs a member's fault as the host logs a per-frame call's, so the rest of the run goes on.</summary>
    public void Fault(int i, Exception e) => host.ReportException(members[i], "Update", e);
}
