using System.Globalization;
using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    // Every picture still on the canvas, also those a newer picture of the same kind pushed out of its reference.
    [NonCloned] readonly List<SceneObject> flying = new(16);
    // Every picture flies alike: the flights' settings are made once, not for each pickup.
    [NonCloned] readonly TweenArgs flyIn = new(), flyTo = new() { time = 0.5f }, flyOut = new() { delay = 0.32f };

    public void CoinCollectAnim() => movingCoinAnim = FlyToHud(movingCoin, totalCoins.IsAlive() ? totalCoins.transform : null);

    public void BombCollectAnim() => tempBombAnim = FlyToHud(movingBomb, m_bombText.IsAlive() ? m_bombText.transform : null);

    public void RocketCollectAnim() => tempRocketAnim = FlyToHud(movingRocket, m_RocketText.IsAlive() ? m_RocketText.transform : null);

    public void HealthCollectAnim() => tempHealthAnim = FlyToHud(movingHealth, healthPosition.IsAlive() ? healthPosition.transform : null);

    /// <summary>A picture of the item flies from the middle of the screen to its counter and shrinks away.</summary>
    SceneObject? FlyToHud(SceneObject template, Transform? target)
    {
        if (!template.IsAlive()) return null;
        // Pickups come in rows all run long: the pictures come from the scene's pool and go back to it.
        var picture = InstantiateRecycled(template, Vector3.Zero, Quaternion.Identity);
        if (mcanvas.IsAlive()) picture.transform.SetParent(mcanvas.transform, false);
        picture.transform.localPosition = Vector3.Zero;
        Tweens.ScaleTo(picture, Vector3.One, flyIn);
        flyTo.easeType = easetype;
        if (target != null) Tweens.MoveTo(picture, target.position, flyTo);
        Tweens.ScaleTo(picture, Vector3.Zero, flyOut);
        Invoke(nameof(BoomComplete), 0.5f);
        flying.Add(picture);
        return picture;
    }

    /// <summary>Blinks and clears every picture in flight, whichever pickup it came from.</summary>
    public void BoomComplete()
    {
        if (fadeBlinkAnim.IsAlive())
        {
            fadeBlinkAnim.SetActive(true);
            fadeBlinkAnim.GetComponent<Animation>()?.Play("PlayBlinkAnim");
        }
        if (movingCoinAnim.IsAlive()) Destroy(movingCoinAnim);
        if (tempBombAnim.IsAlive()) Destroy(tempBombAnim);
        if (tempRocketAnim.IsAlive()) Destroy(tempRocketAnim);
        if (tempHealthAnim.IsAlive()) Destroy(tempHealthAnim);
        // An older picture of a kind is older than the one its reference holds, so it goes too.
        foreach (var picture in flying)
            if (picture.IsAlive()) Destroy(picture);
        flying.Clear();
    }

    /// <summary>Writes the stored coin balance into every coin counter.</summary>
    public void ScoreTextUpdate()
    {
        string coins = GameData.GetCoins().ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < allScoreText.Length; i++)
        {
            if (allScoreText[i].IsAlive()) allScoreText[i].text = coins;
        }
    }
}
