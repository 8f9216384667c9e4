using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>What the game plays, read back from the audio dump: music by its switch, the coin sound of a video by the sound switch.</summary>
public sealed class PresentationAudioTests : RealSceneTest
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_dump_holds_the_music_and_the_coin_sound_only_when_their_switches_are_on(bool music, bool sound)
    {
        var path = Path.Combine(saveDir, "mix.wav");
        OpenHost(new MemoryStore(), 4, tutorialSeen: false);
        // Switches as a player left them last time.
        Prefs.SetFloat("MusicVolume", music ? 1f : 0f);
        Prefs.SetFloat("SoundVolume", sound ? 1f : 0f);
        host.DumpAudioTo(path);
        GameContent.Register(host);
        host.scenes.LoadScene(GameContent.FirstScene);
        host.Frames(300);
        var gc = KSTGameController.instance!;
        const int menuFrom = 260, menuTo = 300;
        gc.TweenShopPage();
        gc.ShopPage.transform.Find("Card/CoinsSlot/Coins/Reward")!.gameObject.GetComponent<Button>()!.Click();
        Assert.True(FramesUntil(() => !host.adverts.showing, 3600) >= 0, "the video never ended");
        int rewardFrame = Clock.frameCount;
        host.Frames(60);
        // The dump is complete once its host is gone.
        CloseHost();

        var left = AudioDumpTest.ReadLeft(path);
        const int PerFrame = AudioClip.SampleRate / 60;
        float menuRms = Rms(left.AsSpan(menuFrom * PerFrame, (menuTo - menuFrom) * PerFrame));
        if (music) Assert.True(menuRms > 0.01f, $"music in the menu, rms {menuRms}");
        else Assert.True(menuRms < 1e-4f, $"no music in the menu, rms {menuRms}");

        float coin = Match(left, GameSounds.CoinPickup.Data, rewardFrame * PerFrame - PerFrame * 10, PerFrame * 30);
        if (sound) Assert.True(coin > 0.5f, $"coin sound after the video, match {coin}");
        else Assert.True(coin < 0.25f, $"no coin sound with the sound off, match {coin}");
        if (!music && !sound) Assert.Equal(0f, left.Max(MathF.Abs));
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>Best normalised correlation of the clip against the dump at lags in [from, from + span), on every fourth sample.</summary>
    static float Match(float[] dump, ReadOnlySpan<float> clip, int from, int span)
    {
        const int Step = 4;
        int n = clip.Length / Step;
        var c = new float[n];
        double cc = 0;
        for (int i = 0; i < n; i++)
        {
            c[i] = clip[i * Step];
            cc += c[i] * c[i];
        }
        float best = 0f;
        int compared = 0;
        for (int lag = Math.Max(0, from); lag < from + span && lag + n * Step < dump.Length; lag += Step, compared++)
        {
            double dot = 0, dd = 0;
            for (int i = 0; i < n; i++)
            {
                float d = dump[lag + i * Step];
                dot += d * c[i];
                dd += d * d;
            }
            if (dd > 0) best = MathF.Max(best, (float)(dot / Math.Sqrt(dd * cc)));
        }
        // A dump too short to hold the clip would otherwise read as "no coin sound".
        Assert.True(compared > 0, $"the dump ({dump.Length} samples) ends before the clip could be looked for at {from}");
        return best;
    }
}
