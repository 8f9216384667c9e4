using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Gives a page its selected button whenever it shows, for keyboard and gamepad. A modal page also
/// keeps the arrows and the pointer on its own buttons, backs out through its back button on Escape
/// or pad B, and hands the selection back to where it was when it goes. Keys and buttons held as a
/// page comes or goes do nothing until they are let go.
/// </summary>
public sealed class KSTSelectButton : Behaviour
{
    public SceneObject? selectedButton;
    /// <summary>Pressed by Escape or pad B while this page is the top one; none leaves Cancel to others.</summary>
    public Button? backButton;
    public bool modal = true;
    [NonCloned] SceneObject? previous;
    [NonCloned] bool shown;

    protected override void OnEnable()
    {
        // Keys held from before the page came act on it only once pressed anew.
        Input.IgnoreHeld();
        Show();
    }

    // The event system may have come to life after this page did.
    protected override void Start() => Show();

    void Show()
    {
        var es = EventSystem.current;
        if (es == null || shown) return;
        shown = true;
        previous = es.currentSelectedGameObject;
        if (modal) es.PushScope(transform, backButton);
        Select(es);
    }

    protected override void Update()
    {
        // Buttons come to life after their page, and a pop-up over the page may have closed: the top page
        // always holds the selection.
        var es = EventSystem.current;
        if (es == null || !shown || !modal || es.topScope != transform) return;
        var now = es.currentSelectedGameObject;
        if (now == null || !es.InScope(now.transform) || now.GetComponent<Selectable>() is { interactable: false }) Select(es);
    }

    void Select(EventSystem es)
    {
        // A button whose feature is not there yet is disabled: the page's first usable one takes its place.
        if (selectedButton.IsAlive() && selectedButton!.GetComponent<Selectable>() is { interactable: true })
        {
            if (es.currentSelectedGameObject != selectedButton) es.SetSelectedGameObject(selectedButton);
            return;
        }
        var first = es.FirstSelectable();
        if (first != null && (!modal || es.InScope(first.transform))) es.SetSelectedGameObject(first.gameObject);
    }

    protected override void OnDisable()
    {
        // Nor do the keys that closed it act on the page it uncovers.
        Input.IgnoreHeld();
        var es = EventSystem.current;
        if (es == null || !shown) return;
        shown = false;
        if (modal) es.RemoveScope(transform);
        var now = es.currentSelectedGameObject;
        if (now != null && !IsInside(now.transform) && es.InScope(now.transform)) return;
        if (previous.IsAlive() && previous!.activeInHierarchy && es.InScope(previous.transform)) es.SetSelectedGameObject(previous);
        else es.SetSelectedGameObject(es.FirstSelectable()?.gameObject);
    }

    bool IsInside(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
            if (x == transform) return true;
        return false;
    }
}
