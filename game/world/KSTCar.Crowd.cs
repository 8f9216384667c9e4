using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTCar
{
    /// <summary>
    /// On: the cars next to each other in the frame's order are stepped in one loop, their feelers
    /// answered from the physics crowd's arrays. Off: each car has its own per-frame call and asks the
    /// general ray query (the path the one pass is held to). Taken when a car comes alive.
    /// </summary>
    public static bool onePass { get => onePassSlot.value; set => onePassSlot.value = value; }
    static readonly HostLocal<bool> onePassSlot = new(static () => true);

    [ProcessWide] static readonly CrowdStep crowdStep = new();

    sealed class CrowdStep : IUpdateBatch
    {
        public void UpdateAll(UpdateRun run)
        {
            for (int i = 0; i < run.count; i++)
            {
                // An earlier car's step may switch a later one off, as in the frame's own walk.
                if (!run.Live(i)) continue;
                try
                {
                    ((KSTCar)run[i]).Step(fromArrays: true);
                }
                catch (Exception e)
                {
                    run.Fault(i, e);
                }
            }
        }
    }
}
