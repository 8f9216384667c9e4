using System.Globalization;
using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTCar
{
    // Two hits in one physics step would otherwise end the run twice and pay its score out twice.
    [NonCloned] bool gameOverSent;
    // Several scheduled crashes may come due in one frame; the car is removed (and its effect shown) once.
    [NonCloned] bool removed;
    // Garage display copies come and go while browsing; only cars of a run count as destroyed.
    [NonCloned] bool spawnedInRun;
    [NonCloned] MeshRenderer? flashRenderer;
    [NonCloned] Canvas? barCanvas;
    [NonCloned] MeshRenderer? flashWrittenOn;
    [NonCloned] Color flashWritten;
    [NonCloned] float shownHealth;
    [NonCloned] string? shownHealthText;

    void SetUpHealth()
    {
        var bar = thisTransform!.Find("HealthBar");
        if (bar != null)
        {
            healthBar = bar;
            barCanvas = bar.gameObject.GetComponent<Canvas>();
            healthBarFill = bar.Find("Empty/Full")?.gameObject.GetComponent<Image>();
        }
        healthMax = health;
        ChangeHealth(0f);
    }

    public void ChangeHealth(float changeValue)
    {
        health = MathF.Min(health + changeValue, healthMax);
        if (healthBar.IsAlive() && healthBarFill != null) healthBarFill.fillAmount = health / healthMax;

        var gc = gameController;
        bool hasPlayer = gc.IsAlive() && gc!.playerObject.IsAlive();
        bool isPlayer = hasPlayer && ReferenceEquals(gc!.playerObject, this);

        if (changeValue < 0f && isPlayer)
        {
            if (Accessibility.cameraShake) ShakeCamera();
            if (health > 0f)
            {
                Accessibility.Rumble(0.6f, 0.2f);
                Captions.Say("Hit");
            }
        }

        if (health <= 0f)
        {
            LeaveRoad();
            if (hasPlayer && !isPlayer) DelayedDie();
            else Die();
            if (isPlayer)
            {
                if (!gameOverSent)
                {
                    gameOverSent = true;
                    Accessibility.Rumble(1f, 0.6f);
                    Captions.Say("Crash! Your car is wrecked");
                    gc!.gameObject.SendMessage("GameOver", 1.2f);
                }
                Clock.timeScale = 0.5f;
            }
        }

        if (isPlayer && gc!.healthCanvas.IsAlive()) ShowHealthOnHud(gc.healthCanvas!);
    }

    // Made anew only when the number changes: a car in a pile-up is hit every physics step.
    string HealthText()
    {
        if (shownHealthText == null || health != shownHealth)
        {
            shownHealth = health;
            // The last hit may overshoot; the readout stops at empty.
            float left = health > 0f ? health : 0f;
            shownHealthText = left < NumberText.Cached && left == MathF.Floor(left)
                ? NumberText.Of((int)left)
                // Two decimals at most: damage in tenths leaves float noise such as 5.4000044.
                : left.ToString("0.##", CultureInfo.CurrentCulture);
        }
        return shownHealthText;
    }

    static void ShakeCamera()
    {
        var cam = Camera.main;
        var holder = cam?.transform.parent;
        if (holder != null) holder.gameObject.GetComponent<Animation>()?.Play();
    }

    void ShowHealthOnHud(SceneObject canvas)
    {
        var full = canvas.transform.Find("Full")?.gameObject.GetComponent<Image>();
        if (full != null) full.fillAmount = health / healthMax;
        var text = canvas.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (text != null) text.text = HealthText();
        canvas.GetComponent<Animation>()?.Play();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (hurtDelayCount > 0f) return;
        var car = other.gameObject.GetComponent<KSTCar>();
        if (car == null) return;
        hurtDelayCount = hurtDelay;
        car.ChangeHealth(-damage);
        if (health - damage > 0f && hitEffect.IsAlive())
        {
            var self = transform;
            InstantiateRecycled(hitEffect!, self.position, self.rotation);
        }
    }

    void HurtFlash(float dt)
    {
        if (!(hurtDelayCount > 0f && health > 0f)) return;
        hurtDelayCount -= dt;
        var r = flashRenderer;
        if (!r.IsAlive() || !r!.isActiveAndEnabled)
        {
            r = flashRenderer = FirstActiveRenderer(transform);
            if (r == null) return;
        }
        int k = Mathx.RoundToInt(hurtDelayCount * 10f);
        // Reduced flashing: a steady glow for the hurt time instead of the blink.
        var colour = Accessibility.reducedFlashing
            ? (k == 0 ? Color.black : Color.Lerp(Color.black, hurtFlashColor, 0.6f))
            : (k & 1) == 0 ? Color.black : hurtFlashColor;
        // The flash changes every tenth of a second: a pile-up of hurt cars writes only when it does.
        if (ReferenceEquals(r, flashWrittenOn) && colour.Equals(flashWritten)) return;
        flashWrittenOn = r;
        flashWritten = colour;
        var mats = r.materials;
        for (int i = 0; i < mats.Length; i++) mats[i].SetColor("_EmissionColor", colour);
    }

    static MeshRenderer? FirstActiveRenderer(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        var own = t.gameObject.GetComponent<MeshRenderer>();
        if (own != null && own.enabled) return own;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FirstActiveRenderer(t.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The crash of a police car: wheels drop, the body tumbles, and it goes a moment later.</summary>
    public void DelayedDie()
    {
        var self = transform;
        var parent = chassis.IsAlive() ? chassis : null;
        // The wheels drop from where they stand now, seen or not.
        WritePose(always: true);
        for (int i = 0; i < wheels.Length; i++) wheels[i]?.SetParent(parent, true);
        targetPosition = self.forward * -10f;
        leanAngle = Rand.Range(100, 300);
        driftAngle = Rand.Range(100, 150);
        Invoke(nameof(Die), Rand.Range(0f, 0.8f));
    }

    public void Die()
    {
        if (removed) return;
        removed = true;
        if (spawnedInRun && !CompareTag("Player"))
        {
            Accessibility.Rumble(0.3f, 0.15f);
            Captions.Say("Police car crashed");
        }
        var self = transform;
        if (deathEffect.IsAlive()) InstantiateRecycled(deathEffect!, self.position, self.rotation);
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // Only a crash counts: cars cleared away with the scene on a reload are not wrecks.
        if (CompareTag("Player") || !spawnedInRun || !removed) return;
        var gc = KSTGameController.instance;
        if (gc == null) return;
        gc.numberOfDestroyedCars += 1;
        if (gc.gameType == "DestroyPC" && gc.numberOfDestroyedCars == 50)
        {
            gc.Levelcomplete();
            Clock.timeScale = 1f;
        }
        if (gc.destroyCarsText.IsAlive()) gc.destroyCarsText!.text = NumberText.Of(gc.numberOfDestroyedCars);
    }
}
