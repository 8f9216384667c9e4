/*
 * Checks the timing of the menu pages in the real scene, frame by frame at a fixed step. Tables
 * lead from the names in the theory rows to the scene: Ops gives the call to make, Holders the
 * object that should move, and Page the page that should open or close. One theory samples a
 * holder's tween at the end of its delay, halfway and at its end; another checks when a closing
 * page is hidden and that reopening wins. The last test listens for a swoosh as menu buttons
 * arrive. The tables take a controller, so a scene must be loaded first.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The menu pages of the real scene: how each flies in and out, when a closing page goes, and the swooshes.</summary>
public sealed class MenuPageTests : RealSceneTest
{
    /// <summary>
    /// The delays and the full and half durations in the tables are whole multiples of this step,
    /// so each falls on a frame: 1.2 s is 24 frames and half of 0.7 s is 7. A new row should keep
    /// to that, or the halfway sample misses the middle of the tween.
    /// </summary>
    const float Dt = 0.05f;

    public MenuPageTests() : base(11) { }

    /// <summary>
    /// Rows name an operation by its key here, and a name without an entry throws when the row
    /// runs. The values are lambdas because the controller they act on exists only once a test has
    /// loaded its scene.
    /// </summary>
    static readonly Dictionary<string, Action<KSTGameController>> Ops = new()
    {
        ["TweenMenuPage"] = gc => gc.TweenMenuPage(),
        ["DeTweenMenuPage"] = gc => gc.DeTweenMenuPage(),
        ["OnClickAchievement"] = gc => gc.OnClickAchievement(),
        ["BackFromAchievement"] = gc => gc.BackFromAchievement(),
        ["OnClickOptions"] = gc => gc.OnClickOptions(),
        ["BackFromOptions"] = gc => gc.BackFromOptions(),
        ["TweenShopPage"] = gc => gc.TweenShopPage(),
        ["DeTweenShopPage"] = gc => gc.DeTweenShopPage(),
        ["OnClickPlusBtn"] = gc => gc.OnClickPlusBtn(),
        ["OnClosePlusBtn"] = gc => gc.OnClosePlusBtn(),
        ["ThemeScelection_Page_On"] = gc => MenuOf(gc).ThemeScelection_Page_On(),
        ["ThemeScelection_Page_Off"] = gc => MenuOf(gc).ThemeScelection_Page_Off(),
    };

    static readonly Dictionary<string, Func<KSTGameController, SceneObject>> Holders = new()
    {
        ["TweenPlayBtn"] = gc => gc.TweenPlayBtn,
        ["TweenChallenges"] = gc => gc.TweenChallenges,
        ["TweenGameMode"] = gc => gc.TweenGameMode,
        ["TweenDownBtns"] = gc => gc.TweenDownBtns,
        ["tweenChallengeOne"] = gc => gc.tweenChallengeOne,
        ["tweenChallengeTwo"] = gc => gc.tweenChallengeTwo,
        ["tweenChallengeThree"] = gc => gc.tweenChallengeThree,
        ["tweenChallengeFour"] = gc => gc.tweenChallengeFour,
        ["tweenBottomItem"] = gc => gc.tweenBottomItem,
        ["tweenSound"] = gc => gc.tweenSound,
        ["tweenMusic"] = gc => gc.tweenMusic,
        ["tweenRateBtn"] = gc => gc.tweenRateBtn,
        ["tweenHomeBtn"] = gc => gc.tweenHomeBtn,
        ["tweenShopBtn"] = gc => gc.tweenShopBtn,
        ["fiftyCoins"] = gc => gc.fiftyCoins,
        ["fiveBombs"] = gc => gc.fiveBombs,
        ["fiftyCoins1"] = gc => gc.fiftyCoins1,
        ["fiveBomb2"] = gc => gc.fiveBomb2,
        ["tweenSceneOne"] = gc => MenuOf(gc).tweenSceneOne,
        ["tweenSceneTwo"] = gc => MenuOf(gc).tweenSceneTwo,
        ["tweenScenethree"] = gc => MenuOf(gc).tweenScenethree,
        ["tweenScenefour"] = gc => MenuOf(gc).tweenScenefour,
        ["tweenBottomStrip"] = gc => MenuOf(gc).tweenBottomStrip,
    };

    const EaseType InQuad = EaseType.easeInQuad, OutExpo = EaseType.easeOutExpo, Spring = EaseType.spring, OutBack = EaseType.easeOutBack;

    /// <summary>Operation, holder, scale (else move), target x, y, z, duration, delay, ease.</summary>
    public static TheoryData<string, string, bool, float, float, float, float, float, EaseType> Tweens => new()
    {
        { "TweenMenuPage", "TweenPlayBtn", false, 0, 0, 0, 0.2f, 1.2f, OutBack },
        { "TweenMenuPage", "TweenChallenges", false, 0, 0, 0, 0.4f, 1.2f, OutBack },
        { "TweenMenuPage", "TweenGameMode", false, 0, 0, 0, 0.6f, 1.2f, OutBack },
        { "TweenMenuPage", "TweenDownBtns", true, 1, 1, 1, 1f, 1.2f, OutBack },
        { "DeTweenMenuPage", "TweenPlayBtn", false, 600, 0, 0, 0.2f, 1.2f, OutBack },
        { "DeTweenMenuPage", "TweenChallenges", false, 600, 0, 0, 0.4f, 1.2f, OutBack },
        { "DeTweenMenuPage", "TweenGameMode", false, 600, 0, 0, 0.6f, 1.2f, OutBack },
        { "DeTweenMenuPage", "TweenDownBtns", true, 2, 2, 2, 1f, 1.2f, OutBack },
        { "OnClickAchievement", "tweenChallengeOne", false, 0, 0, 0, 0.2f, 0f, InQuad },
        { "OnClickAchievement", "tweenChallengeTwo", false, 0, 0, 0, 0.4f, 0f, InQuad },
        { "OnClickAchievement", "tweenChallengeThree", false, 0, 0, 0, 0.6f, 0f, InQuad },
        { "OnClickAchievement", "tweenChallengeFour", false, 0, 0, 0, 0.8f, 0f, InQuad },
        { "OnClickAchievement", "tweenBottomItem", true, 1, 1, 1, 1f, 0.8f, OutExpo },
        { "BackFromAchievement", "tweenChallengeOne", false, 0, 800, 0, 1f, 0f, Spring },
        { "BackFromAchievement", "tweenChallengeTwo", false, 0, 800, 0, 0.8f, 0f, Spring },
        { "BackFromAchievement", "tweenChallengeThree", false, 0, 800, 0, 0.6f, 0f, Spring },
        { "BackFromAchievement", "tweenChallengeFour", false, 0, 800, 0, 0.4f, 0f, Spring },
        { "BackFromAchievement", "tweenBottomItem", true, 2, 2, 2, 1f, 0f, OutExpo },
        { "OnClickOptions", "tweenSound", false, 0, 0, 0, 0.3f, 0f, Spring },
        { "OnClickOptions", "tweenMusic", false, 0, 0, 0, 0.5f, 0f, Spring },
        { "OnClickOptions", "tweenRateBtn", false, 0, 0, 0, 0.7f, 0f, Spring },
        { "OnClickOptions", "tweenHomeBtn", false, 0, 0, 0, 0.9f, 0f, Spring },
        { "OnClickOptions", "tweenShopBtn", false, 0, 0, 0, 1.1f, 0f, Spring },
        { "BackFromOptions", "tweenSound", false, -1200, 0, 0, 0.3f, 0f, Spring },
        { "BackFromOptions", "tweenMusic", false, -1200, 0, 0, 0.5f, 0f, Spring },
        { "BackFromOptions", "tweenRateBtn", false, 0, -700, 0, 0.7f, 0f, Spring },
        { "BackFromOptions", "tweenHomeBtn", false, 0, -700, 0, 0.9f, 0f, Spring },
        { "BackFromOptions", "tweenShopBtn", false, 0, -700, 0, 1.1f, 0f, Spring },
        { "TweenShopPage", "fiftyCoins", false, 0, 0, 0, 0.9f, 0f, InQuad },
        { "TweenShopPage", "fiveBombs", false, 0, 0, 0, 0.9f, 0f, InQuad },
        { "DeTweenShopPage", "fiftyCoins", false, -1136, 0, 0, 1f, 0f, Spring },
        { "DeTweenShopPage", "fiveBombs", false, 1136, 0, 0, 1f, 0f, Spring },
        { "OnClickPlusBtn", "fiftyCoins1", false, 0, 0, 0, 0.9f, 0f, InQuad },
        { "OnClickPlusBtn", "fiveBomb2", false, 0, 0, 0, 0.9f, 0f, InQuad },
        { "OnClosePlusBtn", "fiftyCoins1", false, -1136, 0, 0, 1f, 0f, Spring },
        { "OnClosePlusBtn", "fiveBomb2", false, 1136, 0, 0, 1f, 0f, Spring },
        { "ThemeScelection_Page_On", "tweenSceneOne", false, 0, 0, 0, 0.2f, 0f, InQuad },
        { "ThemeScelection_Page_On", "tweenSceneTwo", false, 0, 0, 0, 0.4f, 0f, InQuad },
        { "ThemeScelection_Page_On", "tweenScenethree", false, 0, 0, 0, 0.6f, 0f, InQuad },
        { "ThemeScelection_Page_On", "tweenScenefour", false, 0, 0, 0, 0.8f, 0f, InQuad },
        { "ThemeScelection_Page_On", "tweenBottomStrip", true, 1, 1, 1, 1f, 0.5f, OutExpo },
        { "ThemeScelection_Page_Off", "tweenSceneOne", false, 0, 800, 0, 1f, 0f, Spring },
        { "ThemeScelection_Page_Off", "tweenSceneTwo", false, 0, 800, 0, 0.8f, 0f, Spring },
        { "ThemeScelection_Page_Off", "tweenScenethree", false, 0, 800, 0, 0.6f, 0f, Spring },
        { "ThemeScelection_Page_Off", "tweenScenefour", false, 0, 800, 0, 0.4f, 0f, Spring },
        { "ThemeScelection_Page_Off", "tweenBottomStrip", true, 2, 2, 2, 1f, 0f, OutExpo },
    };

    [Theory]
    [MemberData(nameof(Tweens))]
    public void Each_page_operation_tweens_its_holder_to_the_target_in_its_time_after_its_delay_with_its_ease(
        string op, string holderName, bool scale, float x, float y, float z, float time, float delay, EaseType ease)
    {
        var gc = Load(Dt);
        // Sixty steps are 3 s, longer than the slowest tween of TweenMenuPage with its 1.2 + 1 =
        // 2.2 s, so an arrival of the menu begun at loading is over before the holder is moved.
        host.Frames(60, Dt);
        var holder = Holders[holderName](gc).transform;
        // The start differs from every target in the table. A holder already at its target would
        // have no path to measure, and the division by the squared length below would be 0 / 0.
        var start = scale ? new Vector3(0.25f, 0.25f, 0.25f) : new Vector3(37, -53, 0);
        var target = new Vector3(x, y, z);
        Vector3 Now() => scale ? holder.localScale : holder.localPosition;
        if (scale) holder.localScale = start;
        else holder.localPosition = start;

        Ops[op](gc);
        // For TweenPlayBtn, 0.2 s after a delay of 1.2 s, this gives wait 24, half 2 and rest 2.
        // Float quotients can fall just short of a whole number, which a bare cast would cut down
        // by one. rest is what half leaves of the total, so the two add up to the full time.
        int wait = (int)MathF.Round(delay / Dt), half = (int)MathF.Round(time / 2 / Dt), rest = (int)MathF.Round(time / Dt) - half;
        if (wait > 0)
        {
            // One frame before the delay ends the holder must not have moved at all. The single
            // frame after the check completes the delay, so the tween's own time is counted from
            // there.
            host.Frames(wait - 1, Dt);
            Assert.Equal(start, Now());
            host.Frames(1, Dt);
        }
        host.Frames(half, Dt);
        // For easeInQuad half the time is a quarter of the way, so a move from (37, -53) to the
        // origin should stand near (27.75, -39.75).
        float expected = Ease.Evaluate(ease, 0.5f);
        var moved = Now() - start;
        var whole = target - start;
        // Projecting onto the whole path gives the share covered, which may exceed 1 with an ease
        // that overshoots. The distance check below then limits what is left sideways, so a holder
        // that strays from the straight line fails even with the right share.
        float along = Vector3.Dot(moved, whole) / whole.LengthSquared();
        Assert.InRange(along, expected - 0.01f, expected + 0.01f);
        Assert.InRange(Vector3.Distance(moved, whole * along), 0f, 0.01f);
        host.Frames(rest + 1, Dt);
        Assert.InRange(Vector3.Distance(Now(), target), 0f, 1e-3f);
        Assert.Equal(0, host.exceptionCount);
    }

    /// <summary>Closing operation, the page it hides, and when.</summary>
    public static TheoryData<string, string, string, float> Closings => new()
    {
        { "OnClickAchievement", "BackFromAchievement", "achivementPage", 0.3f },
        { "OnClickOptions", "BackFromOptions", "mOption_Page", 0.3f },
        { "TweenShopPage", "DeTweenShopPage", "ShopPage", 0.5f },
        { "OnClickPlusBtn", "OnClosePlusBtn", "shopCanvas", 0.5f },
        { "ThemeScelection_Page_On", "ThemeScelection_Page_Off", "theme_Page", 0.3f },
    };

    /// <summary>
    /// The last arm takes any name not listed above it, so a misspelt page name in a row would
    /// silently test the theme page.
    /// </summary>
    static SceneObject Page(KSTGameController gc, string name) => name switch
    {
        "achivementPage" => gc.achivementPage,
        "mOption_Page" => gc.mOption_Page,
        "ShopPage" => gc.ShopPage,
        "shopCanvas" => gc.shopCanvas,
        _ => MenuOf(gc).theme_Page,
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void A_closing_page_goes_after_its_delay_while_its_last_holder_still_moves_and_stays_when_reopened_in_time(
        string open, string close, string pageName, float delay)
    {
        var gc = Load(Dt);
        var page = Page(gc, pageName);
        Ops[open](gc);
        host.Frames(30, Dt);
        Assert.True(page.activeSelf);

        Ops[close](gc);
        // A delay of 0.3 s makes n 6: the page is still active after 5 frames and gone after 7,
        // one frame of tolerance on either side. The longest tween of each closing takes 1 s or
        // more, so the page goes while a holder is still moving.
        int n = (int)MathF.Round(delay / Dt);
        host.Frames(n - 1, Dt);
        Assert.True(page.activeSelf);
        host.Frames(2, Dt);
        Assert.False(page.activeSelf);

        // Closed and at once reopened: the page the player asked for stays.
        Ops[open](gc);
        host.Frames(2, Dt);
        Ops[close](gc);
        host.Frames(2, Dt);
        // The page reopens 2 frames after closing, while the hide is still pending. For n = 6 that
        // hide was due 4 frames later, and the check comes after 10, so it passes only if
        // reopening calls the hide off.
        Ops[open](gc);
        host.Frames(n + 4, Dt);
        Assert.True(page.activeSelf);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void The_menu_buttons_each_swoosh_as_they_arrive_and_the_coin_shop_shows_the_stored_balance_when_it_opens()
    {
        GameData.SetCoins(250);
        var gc = Load(Dt);
        host.Frames(60, Dt);
        var sound = gc.btnMoveSound!;
        gc.TweenMenuPage();
        int frames = 0;
        // These times are the 1.2 s delay plus the 0.2, 0.4 and 0.6 s flights of the play,
        // challenges and game mode holders.
        foreach (float at in new[] { 1.4f, 1.6f, 1.8f })
        {
            // Stopping the source first makes isPlaying speak for the new swoosh alone, not for
            // the tail of the one before.
            sound.Stop();
            int due = (int)MathF.Round(at / Dt);
            // frames counts the steps since TweenMenuPage. For 1.4 s due is 28: 27 silent frames,
            // then 2 more, so frames becomes 29. For 1.6 s due is 32, and 32 - 1 - 29 = 2 frames
            // lead to the next silent check.
            host.Frames(due - 1 - frames, Dt);
            Assert.False(sound.isPlaying, $"a swoosh before {at} s");
            host.Frames(2, Dt);
            frames = due + 1;
            Assert.True(sound.isPlaying, $"no swoosh at {at} s");
        }

        gc.TweenShopPage();
        // No frame runs after the shop opens, so the opening call itself must have put the stored
        // balance into the texts.
        Assert.All(gc.allScoreText, t => Assert.Equal("250", t.text));
    }
}
