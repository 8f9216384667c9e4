/*
 * Counts down a timer for each spawn group every frame and, when one runs out, places a copy of
 * that group's next template around the centre object. Update keeps the centre found by tag and
 * does the timing; Spawn does the placing. Timers and template positions live in the groups
 * themselves, so they hold still while spawning is off.
 */
using System.Numerics;
using Kestrun.Types;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Creates police cars, obstacles and pickups on a ring around the player, each group cycling through
/// its templates at its own interval once the run has switched spawning on.
/// </summary>
public sealed class KSTSpawnAroundObject : Behaviour
{
    public static KSTGameController? gameController { get => gameControllerSlot.value; set => gameControllerSlot.value = value; }
    static readonly HostLocal<KSTGameController?> gameControllerSlot = new();

    public string spawnAroundTag = "Player";
    public Transform? spawnAroundObject;
    public bool isSpawning;
    public SpawnGroup?[] spawnGroups = [];
    public int index;

    protected override void Start()
    {
        if (!gameController.IsAlive()) gameController = FindObjectOfType<KSTGameController>();
    }

    protected override void Update()
    {
        // Runs before the spawning check, so a lost centre is looked up again even while spawning
        // is off.
        if (!spawnAroundObject.IsAlive() && spawnAroundTag.Length > 0)
        {
            var found = FindWithTag(spawnAroundTag);
            if (found != null) spawnAroundObject = found.transform;
        }
        if (!isSpawning) return;

        float dt = Clock.deltaTime;
        var groups = spawnGroups;
        for (index = 0; index < groups.Length; index++)
        {
            var group = groups[index];
            if (group == null || group.spawnObjects == null || group.spawnObjects.Length == 0) continue;
            // A count that starts at zero spawns on the first active frame. A group makes at most
            // one copy per frame, and overshoot is dropped.
            if (group.spawnRateCount <= 0f)
            {
                Spawn(group.spawnObjects, group.spawnIndex, group.spawnObjectDistance);
                group.spawnIndex += 1;
                if (group.spawnIndex > group.spawnObjects.Length - 1) group.spawnIndex = 0;
                group.spawnRateCount = group.spawnRate;
            }
            else group.spawnRateCount -= dt;
        }
    }

    public void Spawn(Transform?[] spawnArray, int spawnIndex, Vector2 spawnGap)
    {
        var template = spawnArray[spawnIndex];
        if (!template.IsAlive()) return;

        // Police, rocks and barriers come and go all run long: copies come from the scene's recycle pool.
        var copy = InstantiateRecycled(template!, template!.position, template.rotation);
        if (copy.name == "ObstacleRock1(Clone)" || copy.name == "ObstacleRock2(Clone)")
        {
            int theme = GameData.GetSelectedScene();
            if (theme >= 0 && theme < copy.childCount) copy.GetChild(theme).gameObject.SetActive(true);
        }
        // Without a living centre the copy stays at its template's position, and the ring forms
        // around that.
        if (spawnAroundObject.IsAlive()) copy.position = spawnAroundObject!.position;

        // The turn must come before the move, which follows the copy's own forward axis: yaw 90
        // and distance 15 put it 15 along +X, and the half turn then faces it back to the centre.
        copy.eulerAngles = new Vector3(0f, Rand.Range(0, 360), 0f);
        copy.Translate(new Vector3(0f, 0f, Rand.Range(spawnGap.X, spawnGap.Y)), Space.Self);
        var euler = copy.eulerAngles;
        euler.Y += 180f;
        copy.eulerAngles = euler;

        var gc = gameController;
        int mask = gc.IsAlive() ? gc!.groundLayer : 0;
        // Starting 5 up, the ray finds ground from 5 above to 95 below; on a miss the height
        // stays.
        if (Physics.Raycast(copy.position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 100f, mask)) copy.position = hit.point;
    }
}
