using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun.Types;

/// <summary>Templates that one spawner group creates in turn, with its own interval and ring distance.</summary>
[Serializable]
public sealed class SpawnGroup
{
    public Transform?[] spawnObjects = [];
    public float spawnRate = 5f;
    public float spawnRateCount;
    public int spawnIndex;
    /// <summary>Smallest (x) and largest (y) distance of a copy from the spawn-around object.</summary>
    public Vector2 spawnObjectDistance = new(10f, 20f);
}
