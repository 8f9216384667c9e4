namespace Tarvolt.Platform;

/// <summary>
/// Marks a static field that every host may share: a cache keyed by type and filled once (call
/// tables, copiers), a cache of assets that nothing changes after they are made, or a thread's
/// scratch that is empty between uses. Any other changing static is a <see cref="HostLocal{T}"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProcessWideAttribute : Attribute { }
