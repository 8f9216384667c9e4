/*
 * Runs the four challenges from menu button to completion page. OnSelectAchivementPlayMode stores
 * the level and sets gameType, which TestTimedChallenges and ChallengeProgress later read to pick
 * the goal. A win goes through Levelcomplete, which opens the next lock and schedules
 * DelayComplete; the page's exits store a navigation flag and then call Restart.
 */
using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    /// <summary>Played on the sound object when the challenge-complete page comes up; optional.</summary>
    public AudioClip? soundLevelComplete;

    /// <summary>A challenge button: starts challenge 1 to 4, or tells the player it is still locked.</summary>
    public void OnSelectAchivementPlayMode(int levelnum)
    {
        if (GameData.GetLevelLock(levelnum) != 1)
        {
            SetShown(munlockPopUp, true);
            return;
        }
        // Overwrites any page or quick-restart flag, so a later reload does not act on it again.
        GameData.SetCurrentScene("0");
        GameData.SetLevel(levelnum);
        SetShown(menuCanvas, false);
        gamemode = levelnum;
        switch (levelnum)
        {
            case 1:
                gameType = "coins";
                playMode = "collect 50 coins";
                SetShown(coinsMode, true);
                break;
            case 2:
                gameType = "time";
                playMode = "Survive 5 Mints";
                break;
            case 3:
                gameType = "coinstime";
                playMode = "collect 50 coins in minutes";
                break;
            case 4:
                gameType = "DestroyPC";
                playMode = "Destroy 50 police cars";
                break;
        }
        StartGame();
    }

    public void CloseUnlockPopUp() => SetShown(munlockPopUp, false);

    /// <summary>Unlocks the next challenge and shows the completion page a second later.</summary>
    public void Levelcomplete()
    {
        // Relies on SetLevel from the challenge's start: finishing challenge 1 writes LevelLock2.
        GameData.SetLevelLock(GameData.GetLevel() + 1);
        Invoke(nameof(DelayComplete), 1f);
    }

    public void DelayComplete()
    {
        if (gameComplete.IsAlive()) gameComplete.gameObject.SetActive(true);
        Clock.timeScale = 0f;
        if (soundSource.IsAlive() && soundLevelComplete != null) soundSource!.GetComponent<AudioSource>()?.PlayOneShot(soundLevelComplete);
    }

    public void NextLevel()
    {
        if (gameComplete.IsAlive()) gameComplete.gameObject.SetActive(false);
        // Must be stored before Restart, because the flag carries the page choice across the
        // reload.
        GameData.SetCurrentScene("chalenges");
        Restart();
    }

    public void GameMode()
    {
        if (gameComplete.IsAlive()) gameComplete.gameObject.SetActive(false);
        GameData.SetCurrentScene("gamemode");
        Restart();
    }

    /// <summary>
    /// Latches the outcome in fg, so a goal that stays met on later calls cannot complete or fail
    /// the run twice.
    /// </summary>
    void TestTimedChallenges()
    {
        if (gameType == "time")
        {
            if (minutes >= 5f && fg == 0)
            {
                fg = 1;
                Levelcomplete();
                Clock.timeScale = 1f;
            }
        }
        else if (gameType == "coinstime")
        {
            // Tested before the failure branch, so 50 coins at exactly 5 minutes still win, while
            // 49 end the run through GameOver after 1.2 seconds.
            if (minutes <= 5f && gameCoins >= 50 && fg == 0)
            {
                fg = 1;
                Levelcomplete();
                Clock.timeScale = 1f;
            }
            else if (minutes >= 5f && gameCoins < 50 && fg == 0)
            {
                fg = 1;
                StartRoutine(nameof(GameOver), 1.2f);
                Clock.timeScale = 1f;
            }
        }
    }

    void RefreshLockImages()
    {
        // The index is the challenge number, so element 0 is left alone and picture 1 is always
        // hidden.
        for (int i = 1; i < lockedImg.Length; i++) SetShown(lockedImg[i], GameData.GetLevelLock(i) != 1);
    }
}
