namespace Tarvolt.Platform;

/// <summary>An opened store, and its notices for the player (a damaged file moved aside, a save that cannot be written) as one line.</summary>
public sealed record StoreOpenResult(IKeyValueStore Store)
{
    public string? Notice => Store.notices.all.Count == 0 ? null : string.Join(" ", Store.notices.all);

    public void Deconstruct(out IKeyValueStore store, out string? notice) => (store, notice) = (Store, Notice);
}
