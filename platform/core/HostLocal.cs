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

    /// <param name="fresh">Makes the value a new host starts with (each host its own, made on first use), else the type's default.</param>
    public HostLocal(Func<T>? fresh = null)
    {
        this.fresh = fresh;
        index = HostLocals.Add(static () => new Box());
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
        if ((uint)index < (uint)slots.Length && slots[index] is Box box)
        {
            if (!box.made) (box.value, box.made) = (Fresh(), true);
            return box;
        }
        return Add(host);
    }

    // A slot made after the host (its class first used since): the host makes room for it once.
    Box Add(GameHost host)
    {
        if (host.locals.Length <= index) Array.Resize(ref host.locals, Math.Max(index + 1, host.locals.Length * 2));
        var box = new Box { value = Fresh(), made = true };
        host.locals[index] = box;
        return box;
    }

    sealed class Box
    {
        public T value = default!;
        public bool made;
    }
}

/// <summary>Every host-local slot of the process, so a new host makes room for all of them at once and its frames allocate none.</summary>
static class HostLocals
{
    // Each slot's place and how a host's room for it is made; filled as classes are first used.
    [ProcessWide] static readonly List<Func<object>> boxes = new();

    internal static int Add(Func<object> box)
    {
        lock (boxes)
        {
            boxes.Add(box);
            return boxes.Count - 1;
        }
    }

    internal static object?[] ForNewHost()
    {
        lock (boxes)
        {
            var slots = new object?[Math.Max(64, boxes.Count)];
            for (int i = 0; i < boxes.Count; i++) slots[i] = boxes[i]();
            return slots;
        }
    }
}
