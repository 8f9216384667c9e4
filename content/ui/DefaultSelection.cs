using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// Gives a page's main button the keyboard and gamepad selection whenever the page shows. A modal
/// page also keeps the arrows from wandering to buttons behind it, and hands the selection back to
/// where it was when it closes.
/// </summary>
public sealed class DefaultSelection : Behaviour
{
    public Button? button;
    public bool modal = true;
    [NonCloned] readonly List<Selectable> muted = new();
    [NonCloned] SceneObject? previous;

    protected override void OnEnable()
    {
        var es = EventSystem.current;
        previous = es?.currentSelectedGameObject;
        if (modal)
        {
            muted.Clear();
            foreach (var s in Engine.Host.Registry<Selectable>())
            {
                if (!s.interactable || IsInside(s.transform)) continue;
                s.interactable = false;
                muted.Add(s);
            }
        }
        if (es != null && button.IsAlive()) es.SetSelectedGameObject(button!.gameObject);
    }

    protected override void OnDisable()
    {
        foreach (var s in muted)
            if (s.IsAlive()) s.interactable = true;
        muted.Clear();
        var es = EventSystem.current;
        if (es == null) return;
        var now = es.currentSelectedGameObject;
        if ((now == null || IsInside(now.transform)) && previous.IsAlive() && previous!.activeInHierarchy) es.SetSelectedGameObject(previous);
    }

    bool IsInside(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
            if (x == transform) return true;
        return false;
    }
}
