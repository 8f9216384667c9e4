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
