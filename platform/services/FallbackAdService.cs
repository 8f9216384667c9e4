/*
 * Simulates placements that pass from waiting to ready to shown. Initialize must come first, since
 * Fetch does nothing without a game id; it gives each placement a due time on the owner's clock.
 * Update turns a due wait into a ready advert or a later retry, and Show uses the ready advert up
 * and hands it to the owner. Save and Restore carry the id, the waits and the ready set.
 */
namespace Tarvolt.Platform;

/// <summary>
/// The fallback advert service, simulated: named placements that are ready or not, shown with an
/// optional result callback. A placement fetches its next advert after each show.
/// </summary>
public sealed class FallbackAdService
{
    public const string DefaultPlacement = "video";
    public const string RewardedPlacement = "rewardedVideo";

    readonly AdServices owner;
    public readonly AdServiceSettings settings = new() { loadDelay = 1f };
    readonly Dictionary<string, float> readyAt = new();
    readonly HashSet<string> ready = new();
    public string? gameId { get; private set; }
    public bool initialized => gameId != null;

    internal FallbackAdService(AdServices owner) => this.owner = owner;

    /// <summary>Starts fetching the two placements.</summary>
    public void Initialize(string gameIdentifier)
    {
        if (string.IsNullOrWhiteSpace(gameIdentifier)) throw new ArgumentException("A game identifier is needed.", nameof(gameIdentifier));
        gameId = gameIdentifier;
        Fetch(DefaultPlacement);
        Fetch(RewardedPlacement);
    }

    public bool IsReady() => IsReady(DefaultPlacement);
    public bool IsReady(string placement) => ready.Contains(placement) && !owner.showing;

    /// <summary>Makes a placement ready or not at once (tests).</summary>
    public void SetReady(string placement, bool isReady)
    {
        // Drops the pending wait too, so a later Update cannot overturn the state set here.
        readyAt.Remove(placement);
        if (isReady) ready.Add(placement);
        else ready.Remove(placement);
    }

    public void Show() => Show(DefaultPlacement, null);

    public void Show(string placement, ShowOptions? options)
    {
        var callback = options?.resultCallback;
        // The draw happens only for a ready placement. A failed show restarts the wait, even one
        // already under way, before the callback runs.
        if (!IsReady(placement) || owner.Draw(settings.failRate))
        {
            ready.Remove(placement);
            Fetch(placement);
            callback?.Invoke(ShowResult.Failed);
            return;
        }
        ready.Remove(placement);
        owner.Open(new ShownAdvert(placement == RewardedPlacement, settings, owner.now) { fallbackPlacement = placement, fallbackCallback = callback });
    }

    internal void Fetch(string placement)
    {
        if (initialized) readyAt[placement] = owner.now + settings.loadDelay;
    }

    internal void Save(LogWriter w)
    {
        w.Text(gameId ?? "");
        w.Varint((ulong)readyAt.Count);
        foreach (var (placement, at) in readyAt)
        {
            w.Text(placement);
            w.Float(at);
        }
        // A set promises no order, so sorting keeps the written form the same for the same
        // contents.
        var shown = ready.ToList();
        shown.Sort(StringComparer.Ordinal);
        w.Varint((ulong)shown.Count);
        foreach (var p in shown) w.Text(p);
    }

    internal void Restore(string? id, List<(string placement, float at)> due, List<string> shown)
    {
        // Sets the id directly, not through Initialize, which would start new waits.
        gameId = id;
        readyAt.Clear();
        foreach (var (placement, at) in due) readyAt[placement] = at;
        ready.Clear();
        foreach (var p in shown) ready.Add(p);
    }

    internal void Update(float now)
    {
        // Settles at most one due placement per call: the dictionary is changed inside its own
        // loop, so the loop must end there. Two due together take two calls.
        if (readyAt.Count == 0) return;
        foreach (var (placement, at) in readyAt)
        {
            if (at > now) continue;
            readyAt.Remove(placement);
            // With loadDelay 0, a miss at 12 is tried again from 13.
            if (owner.Draw(settings.fillRate)) ready.Add(placement);
            // An empty inventory asks again a little later, as the real service keeps trying.
            else readyAt[placement] = now + Math.Max(1f, settings.loadDelay);
            return;
        }
    }
}
