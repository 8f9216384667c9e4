/*
 * Registers a class-wide reset that clears the static controller reference.
 */
using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    static KSTGameController() => ClassWide.OnReset(static () => instance = null);
}
