using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>A pop-up that springs in, stays a moment and slides out by itself, ready to play again.</summary>
public sealed class FeedBack : Behaviour
{
    protected override void OnEnable() => TweenContinue_Page();

    public void TweenContinue_Page()
    {
        Tweens.MoveTo(gameObject, Vector3.Zero, new TweenArgs { time = 0.4f, easeType = EaseType.spring, isLocal = true });
        Invoke(nameof(MoveDown), 2.1f);
    }

    public void MoveDown() =>
        Tweens.MoveTo(gameObject, new Vector3(0f, 1222f, 0f), new TweenArgs
        {
            time = 0.4f,
            easeType = EaseType.spring,
            isLocal = true,
            onComplete = nameof(SetObjfalse),
            onCompleteTarget = gameObject,
        });

    public void SetObjfalse() => gameObject.SetActive(false);
}
