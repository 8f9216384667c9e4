using System.Collections;
using System.Globalization;
using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    [NonCloned] bool paidOut;

    /// <summary>Adds to the run's score (ignored outside a run) and rewrites the score text either way.</summary>
    public void ChangeScore(int changeValue)
    {
        if (gameStarted) score += changeValue;
        if (!scoreText.IsAlive()) return;
        var text = scoreText!.gameObject.GetComponent<Text>();
        if (text != null) text.text = NumberText.Of(score);
        scoreText.gameObject.GetComponent<Animation>()?.Play();
    }

    /// <summary>Health pickups heal the player's car through here.</summary>
    public void ChangeHealth(float changeValue)
    {
        if (playerObject.IsAlive()) playerObject!.ChangeHealth(changeValue);
    }

    /// <summary>Ends the run: after the delay, pays the score into the money total and shows the results.</summary>
    public IEnumerator GameOver(float delay)
    {
        // A run ends once: a death during the timed challenge's failure (or a second hit in the same
        // step) must not pay the score out again.
        if (isGameOver) yield break;
        isGameOver = true;
        yield return new WaitSeconds(delay);

        SetShown(pauseCanvas, false);
        SetShown(gameCanvas, false);
        PayOutRun();

        if (!gameOverCanvas.IsAlive()) yield break;
        gameOverCanvas!.SetActive(true);
        SetShown(bottom_1, gamemode == 0);
        SetShown(bottom_2, gamemode != 0);
        gameStarted = false;

        var page = gameOverCanvas.transform;
        SetResult(page, "Base/MidPage/Score/TextScore", " " + score.ToString(CultureInfo.InvariantCulture));
        SetResult(page, "Base/MidPage/CarsCrashes/CarCrashRate", " " + numberOfDestroyedCars.ToString(CultureInfo.InvariantCulture));
        SetResult(page, "Base/MidPage/Survived Time/PlayedTime", "<color=yellow> " + FormatTime(minutes, seconds) + " </color>");
        SetResult(page, "Base/MidPage/Coins/EarnedCoins", " " + gameCoins.ToString(CultureInfo.InvariantCulture));
        SetResult(page, "Base/TextHighScore", " " + highScore.ToString(CultureInfo.InvariantCulture));
        SetResult(page, "Base/Progress", ChallengeProgress());
        // The run's seed: with it (--seed) and the same inputs the game plays the same run again.
        SetResult(page, "Seed", "seed " + Rand.seed.ToString(CultureInfo.InvariantCulture));

        if (soundSource.IsAlive() && soundGameOver != null)
        {
            var source = soundSource!.GetComponent<AudioSource>();
            if (source != null)
            {
                source.pitch = 1f;
                source.PlayOneShot(soundGameOver);
            }
        }
    }

    /// <summary>
    /// Pays an ended run out once: the score into the money total, the values a continue needs, and
    /// a new high score. The results page does it when it opens; leaving the scene before that (a key
    /// or button pressed during the crash) does it on the way out.
    /// </summary>
    void PayOutRun()
    {
        if (!isGameOver || paidOut) return;
        paidOut = true;

        Prefs.AddInt(moneyPlayerPrefs, score);

        GameData.lastScore = score;
        GameData.numofCarDestroyed = numberOfDestroyedCars;
        GameData.mint = minutes;
        GameData.sec = seconds;
        GameData.timer = timer;

        // Against the stored best at this moment: another game on the same save may have beaten it since start-up.
        highScore = Math.Max(highScore, Prefs.RaiseInt(HighScoreKey, score));
        // The endless run's log is kept when it beats the kept one (the high score, unless that log was lost).
        if (gamemode == 0) host.bestRun?.Offer(score);
    }

    protected override void OnDestroy() => PayOutRun();

    /// <summary>How far a challenge run got towards its goal, for the results page; nothing for the endless run.</summary>
    internal string ChallengeProgress()
    {
        string coins = "Coins " + gameCoins.ToString(CultureInfo.InvariantCulture) + " / 50";
        string time = "Time " + FormatTime(minutes, seconds) + " / 5:00";
        return gameType switch
        {
            "coins" => coins,
            "time" => time,
            "coinstime" => coins + "   " + time,
            "DestroyPC" => "Wrecked " + numberOfDestroyedCars.ToString(CultureInfo.InvariantCulture) + " / 50",
            _ => "",
        };
    }

    static void SetResult(Transform page, string path, string value)
    {
        var text = page.Find(path)?.gameObject.GetComponent<Text>();
        if (text != null) text.text = value;
    }
}
