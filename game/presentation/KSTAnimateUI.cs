/*
 * Steps an intro clip by hand on unscaled time. PlayAnimation rewinds the clock fields and starts
 * the clip; each Update then writes the clip time, samples the pose and adds the real time passed,
 * until the length is reached and isAnimating drops.
 */
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>Plays a widget's intro in real time by sampling it each frame, so it also runs on a paused game.</summary>
public sealed class KSTAnimateUI : Behaviour
{
    internal float currentTime;
    internal float previousTime;
    internal float deltaTime;
    public AnimationClip? introAnimation;
    internal Animation? animationObject;
    internal float animationTime;
    internal bool isAnimating;
    public bool playOnEnabled = true;

    protected override void OnCreate()
    {
        currentTime = previousTime = Clock.unscaledTime;
        animationObject = GetComponent<Animation>();
    }

    protected override void OnEnable()
    {
        if (playOnEnabled) PlayAnimation();
    }

    public void PlayAnimation()
    {
        if (introAnimation == null) return;
        animationTime = 0f;
        currentTime = previousTime = Clock.unscaledTime;
        isAnimating = true;
        animationObject?.Play(introAnimation.name);
    }

    protected override void Update()
    {
        if (introAnimation == null || !isAnimating || animationObject == null) return;
        float now = Clock.unscaledTime;
        currentTime = now;
        deltaTime = now - previousTime;
        previousTime = now;
        var state = animationObject[introAnimation.name];
        // isAnimating stays set here, so the lookup is tried again next frame with animationTime
        // unchanged.
        if (state == null) return;
        state.time = animationTime;
        animationObject.Sample();
        animationTime += deltaTime;
        float length = animationObject.clip?.length ?? introAnimation.length;
        if (length <= animationTime)
        {
            // The last step can overshoot, so the exact end is sampled: with length 0.5 and
            // animationTime 0.52, the pose shown is that of 0.5.
            state.time = length;
            animationObject.Sample();
            isAnimating = false;
        }
    }
}
