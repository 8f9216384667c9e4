using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>Gives a page's main button the keyboard and gamepad selection whenever the page shows.</summary>
public sealed class DefaultSelection : Behaviour
{
    public Button? button;

    protected override void OnEnable()
    {
        var es = EventSystem.current;
        if (es != null && button.IsAlive()) es.SetSelectedGameObject(button!.gameObject);
    }
}
