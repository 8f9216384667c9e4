using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    /// <summary>Played on the sound object when a weapon is pressed with none left; optional.</summary>
    public AudioClip? soundWeaponEmpty;

    /// <summary>Drops a bomb at the car's rear point, if one is left.</summary>
    public void InstBomb()
    {
        if (numberOfBombs <= 0)
        {
            WeaponEmpty(m_bombText, "No bombs left");
            return;
        }
        numberOfBombs -= 1;
        SpendBombStock();
        // The counter follows every change of the count, also a bomb spent after the car is gone.
        SetText(m_bombText, numberOfBombs);
        if (!playerObject.IsAlive()) return;
        var car = playerObject!;
        var back = car.backPoint!.transform;
        Instantiate(bomb, back.position, Quaternion.Identity);
        // A puff that nothing holds on to: it comes from the scene's pool.
        InstantiateRecycled(BomReleaseEffect, car.transform.position + new Vector3(0f, 0.2f, 0f), back.rotation);
    }

    /// <summary>Fires one homing rocket from the car's launcher, if one is left.</summary>
    public void InstRocket()
    {
        if (numberOfRockets <= 0)
        {
            WeaponEmpty(m_RocketText, "Launcher empty");
            return;
        }
        numberOfRockets -= 1;
        SetText(m_RocketText, numberOfRockets);
        if (playerObject.IsAlive()) Launcher(playerObject!)?.Fire();
    }

    /// <summary>
    /// Nothing left to fire: a short dull sound and the counter pulses, so the press is not lost on
    /// the player. The count stays as it is.
    /// </summary>
    void WeaponEmpty(Text? counter, string caption)
    {
        Captions.Say(caption);
        if (soundSource.IsAlive() && soundWeaponEmpty != null) soundSource!.GetComponent<AudioSource>()?.PlayOneShot(soundWeaponEmpty);
        if (counter.IsAlive()) counter!.gameObject.GetComponentInParent<Animation>()?.Play();
    }

    /// <summary>The launcher sits on the first child of the car's first child.</summary>
    static Canon? Launcher(KSTCar car)
    {
        var t = car.transform;
        if (t.childCount == 0 || t.GetChild(0).childCount == 0) return null;
        return t.GetChild(0).GetChild(0).gameObject.GetComponent<Canon>();
    }

    /// <summary>The HUD's weapon buttons on the keyboard and gamepad (the backend maps pad X and Y onto B and R).</summary>
    void WeaponKeys()
    {
        if (isPaused) return;
        if (Input.GetKeyDown(Key.B)) InstBomb();
        if (Input.GetKeyDown(Key.R)) InstRocket();
    }
}
