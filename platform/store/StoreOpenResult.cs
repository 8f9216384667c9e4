namespace Tarvolt.Platform;

/// <summary>An opened store, and a one-line notice for the player when its old file had to be moved aside.</summary>
public sealed record StoreOpenResult(SqliteStore Store, string? Notice);
