namespace Tarvolt.Platform;

/// <summary>
/// A class-wide value that each host holds a copy of, reached through a static name as a thread-local
/// value is: the game's rules make some fields class-wide (the controller's instance, the run's values),
/// and two games in one process must never share them. It acts on the thread's current host; with none
/// current it reads as a fresh host would and refuses a write, which would be lost.
/// </summary>
public sealed class HostLocal<T>
{
    readonly int index;
    readonly Func<T>? fresh;

    /// <param name="fresh">Makes the value a new host starts with (each host its own), else the type's default.</param>
    public HostLocal(Func<T>? fresh = null)
    {
        index = HostLocals.NextIndex();
        this.fresh = fresh;
    }

    public T value
    {
        get
        {
            var host = Engine.HostOrNull;
            return host == null ? Fresh() : Slot(host).value;
        }
        set => Slot(Engine.Host).value = value;
    }

    /// <summary>The value in <paramref name="host"/>, current or not.</summary>
    public T In(GameHost host) => Slot(host).value;

    public void Set(GameHost host, T value) => Slot(host).value = value;

    T Fresh() => fresh == null ? default! : fresh();

    Box Slot(GameHost host)
    {
        var slots = host.locals;
        if ((uint)index < (uint)slots.Length && slots[index] is Box box) return box;
        return Add(host);
    }

    Box Add(GameHost host)
    {
        if (host.locals.Length <= index) Array.Resize(ref host.locals, Math.Max(index + 1, host.locals.Length * 2));
        var box = new Box { value = Fresh() };
        host.locals[index] = box;
        return box;
    }

    sealed class Box
    {
        public T value = default!;
    }
}

static class HostLocals
{
    // Hands out the slots' places; every host keeps its values at the same place.
    [ProcessWide] static int count = -1;

    internal static int NextIndex() => Interlocked.Increment(ref count);
}
