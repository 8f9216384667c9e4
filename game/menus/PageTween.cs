using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>The local move and scale tweens the menu pages fly with; an unset holder is skipped.</summary>
internal static class PageTween
{
    /// <summary>The library's default duration and ease, used where a page names none.</summary>
    public const float DefaultTime = 1f;
    public const EaseType DefaultEase = EaseType.easeOutExpo;

    public static void Move(SceneObject? holder, Vector3 to, float time, EaseType ease, float delay = 0f,
        string? onComplete = null, SceneObject? onCompleteTarget = null)
    {
        if (!holder.IsAlive()) return;
        Tweens.MoveTo(holder!, to, Args(time, ease, delay, onComplete, onCompleteTarget));
    }

    public static void Scale(SceneObject? holder, Vector3 to, float time = DefaultTime, EaseType ease = DefaultEase, float delay = 0f)
    {
        if (!holder.IsAlive()) return;
        Tweens.ScaleTo(holder!, to, Args(time, ease, delay, null, null));
    }

    static readonly Vector3 Up800 = new(0, 800, 0), Double = new(2, 2, 2);

    /// <summary>A four-card page: the cards drop to rest one after another, the bottom strip grows in after them.</summary>
    public static void CardsIn(SceneObject? one, SceneObject? two, SceneObject? three, SceneObject? four, SceneObject? strip,
        EaseType ease, float stripDelay)
    {
        Move(one, Vector3.Zero, 0.2f, ease);
        Move(two, Vector3.Zero, 0.4f, ease);
        Move(three, Vector3.Zero, 0.6f, ease);
        Move(four, Vector3.Zero, 0.8f, ease);
        Scale(strip, Vector3.One, delay: stripDelay);
    }

    /// <summary>The cards fly up, the fourth fastest, and the strip swells away.</summary>
    public static void CardsOut(SceneObject? one, SceneObject? two, SceneObject? three, SceneObject? four, SceneObject? strip)
    {
        Move(one, Up800, 1f, EaseType.spring);
        Move(two, Up800, 0.8f, EaseType.spring);
        Move(three, Up800, 0.6f, EaseType.spring);
        Move(four, Up800, 0.4f, EaseType.spring);
        Scale(strip, Double);
    }

    static TweenArgs Args(float time, EaseType ease, float delay, string? onComplete, SceneObject? onCompleteTarget) => new()
    {
        time = time,
        delay = delay,
        easeType = ease,
        isLocal = true,
        onComplete = onComplete,
        onCompleteTarget = onCompleteTarget,
    };
}
