using System.Globalization;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The game's shared keys in the persistent store, and the run values that outlive a scene reload
/// (but not the process), so that a continued run can pick them up.
/// </summary>
public static class GameData
{
    // Each host (a game, a watched best run) holds its own run values from its start.
    public static int numofCarDestroyed { get => numofCarDestroyedSlot.value; set => numofCarDestroyedSlot.value = value; }
    static readonly HostLocal<int> numofCarDestroyedSlot = new();
    public static int lastScore { get => lastScoreSlot.value; set => lastScoreSlot.value = value; }
    static readonly HostLocal<int> lastScoreSlot = new();
    public static float mint { get => mintSlot.value; set => mintSlot.value = value; }
    static readonly HostLocal<float> mintSlot = new();
    public static float sec { get => secSlot.value; set => secSlot.value = value; }
    static readonly HostLocal<float> secSlot = new();
    public static float timer { get => timerSlot.value; set => timerSlot.value = value; }
    static readonly HostLocal<float> timerSlot = new();
    /// <summary>"coins", "bomb" or "ContinueGame" while a rewarded advert is pending, "none" after; unset at start.</summary>
    public static string? RewardType { get => RewardTypeSlot.value; set => RewardTypeSlot.value = value; }
    static readonly HostLocal<string?> RewardTypeSlot = new();

    public static int GetCoins() => Prefs.GetInt("Coins", 0);
    public static void SetCoins(int coins) => Prefs.SetInt("Coins", coins);

    /// <summary>
    /// Adds to the coin balance (a price is a negative amount) in one store transaction, so a write by
    /// another program in between is not lost; stops at the int bounds instead of wrapping. Returns the balance.
    /// </summary>
    public static int AddCoins(int amount) => Prefs.AddInt("Coins", amount);

    /// <summary>Takes a price from the balance when it covers it, tested and taken in one transaction.</summary>
    public static bool SpendCoins(int price)
    {
        bool spent = false;
        Prefs.UpdateInt("Coins", c =>
        {
            spent = c >= price;
            return spent ? c - price : c;
        });
        return spent;
    }

    public static int GetBombs() => Prefs.GetInt("bombs", 0);
    public static void SetBombs(int bombs) => Prefs.SetInt("bombs", bombs);

    /// <summary>Adds to the bomb stock as <see cref="AddCoins"/> adds to the balance. Returns the stock.</summary>
    public static int AddBombs(int amount) => Prefs.AddInt("bombs", amount);

    public static int GetSelectedScene() => Prefs.GetInt("SelectedScene", 0);
    public static void SetSelectedScene(int sceneNum) => Prefs.SetInt("SelectedScene", sceneNum);

    public static int GetTutorial() => Prefs.GetInt("Tutorial", 0);
    public static void SetTutorial(int OnOff) => Prefs.SetInt("Tutorial", OnOff);

    public static int GetLevel() => Prefs.GetInt("level", 0);
    public static void SetLevel(int level) => Prefs.SetInt("level", level);

    /// <summary>Challenge 1 is always open, even on a fresh install.</summary>
    public static int GetLevelLock(int levelnum) => levelnum == 1 ? 1 : Prefs.GetInt(LevelLockKey(levelnum), 0);

    /// <summary>Unlocks a challenge; nothing locks one again.</summary>
    public static void SetLevelLock(int level) => Prefs.SetInt(LevelLockKey(level), 1);

    public static string GetCurrentScene() => Prefs.GetString("currentScene", "");
    public static void SetCurrentScene(string currentScene) => Prefs.SetString("currentScene", currentScene);

    public static string LevelLockKey(int levelnum) => "LevelLock" + levelnum.ToString(CultureInfo.InvariantCulture);

    /// <summary>Forgets the run values, as a new host has them.</summary>
    internal static void ResetRunValues()
    {
        numofCarDestroyed = 0; lastScore = 0; mint = 0; sec = 0; timer = 0; RewardType = null;
    }
}
