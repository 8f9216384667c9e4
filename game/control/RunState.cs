using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// What a run log needs from the game: the run values a scene load carries into the next scene (a
/// continued run's score, time and wrecks, the advert reward waiting), a digest of the run, and the
/// keeper of the best run as the menu sees it.
/// </summary>
public sealed class RunState : IRunState
{
    public void Carry(List<KeyValuePair<string, object>> into)
    {
        into.Add(new("lastScore", GameData.lastScore));
        into.Add(new("numofCarDestroyed", GameData.numofCarDestroyed));
        into.Add(new("mint", GameData.mint));
        into.Add(new("sec", GameData.sec));
        into.Add(new("timer", GameData.timer));
        if (GameData.RewardType != null) into.Add(new("RewardType", GameData.RewardType));
    }

    public void Restore(IReadOnlyList<KeyValuePair<string, object>> values)
    {
        GameData.ResetRunValues();
        foreach (var (name, value) in values)
        {
            switch (name, value)
            {
                case ("lastScore", int v): GameData.lastScore = v; break;
                case ("numofCarDestroyed", int v): GameData.numofCarDestroyed = v; break;
                case ("mint", float v): GameData.mint = v; break;
                case ("sec", float v): GameData.sec = v; break;
                case ("timer", float v): GameData.timer = v; break;
                case ("RewardType", string v): GameData.RewardType = v; break;
            }
        }
    }

    /// <summary>Score, the run's coins, the player car's health, the run's timer, where the car is and the police on the road.</summary>
    public StateDigest Digest(GameHost host)
    {
        var gc = KSTGameController.instance;
        if (!gc.IsAlive() || gc!.gameObject.Scene?.host != host) return default;
        var road = KSTCar.OnRoad(host);
        var player = gc.playerObject;
        bool driving = player.IsAlive() && player!.gameObject.CompareTag("Player");
        int police = 0;
        foreach (var car in road)
            if (car != player) police++;
        return new StateDigest(0, gc.score, gc.gameCoins, driving ? player!.health : 0f, gc.timer,
            driving ? player!.transform.position : Vector3.Zero, police);
    }

    public KeeperState? Keeper(GameHost host) => BestRun.Of(host)?.State;

    public void RestoreKeeper(GameHost host, KeeperState? keeper) => BestRun.Pretend(host, keeper);
}
