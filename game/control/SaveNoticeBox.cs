using System.Text;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Shows on the menu what the player must know about the save (a damaged file moved aside, progress
/// that cannot be written) until the player dismisses it. A notice that arrives later, say a write
/// refused in the middle of a session, shows the next time the menu is up.
/// </summary>
public sealed class SaveNoticeBox : Behaviour
{
    /// <summary>The box itself; shown while there is something unread.</summary>
    public SceneObject? panel;
    /// <summary>Dims the menu behind the box while it shows.</summary>
    public SceneObject? shade;
    public Text? message;
    /// <summary>Characters per line of the message; the text widget does not wrap by itself.</summary>
    public int lineLength = 64;

    [NonCloned] int shownCount = -1;

    protected override void Update()
    {
        var notices = Prefs.notices;
        bool show = notices.hasUnread;
        if (panel.IsAlive() && panel!.activeSelf != show) panel.SetActive(show);
        if (shade.IsAlive() && shade!.activeSelf != show) shade.SetActive(show);
        if (!show || notices.all.Count == shownCount) return;
        shownCount = notices.all.Count;
        if (message != null) message.text = Wrap(string.Join(" ", notices.unread), lineLength);
    }

    /// <summary>Bound to the box's OK button.</summary>
    public void Dismiss()
    {
        Prefs.notices.Dismiss();
        if (panel.IsAlive()) panel!.SetActive(false);
        if (shade.IsAlive()) shade!.SetActive(false);
    }

    /// <summary>Breaks at spaces, and inside words longer than a line (file paths).</summary>
    public static string Wrap(string text, int width)
    {
        width = Math.Max(8, width);
        var result = new StringBuilder();
        int column = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var rest = word.AsSpan();
            if (column > 0 && column + 1 + rest.Length > width)
            {
                result.Append('\n');
                column = 0;
            }
            else if (column > 0)
            {
                result.Append(' ');
                column++;
            }
            while (rest.Length > width - column)
            {
                int take = width - column;
                result.Append(rest[..take]).Append('\n');
                rest = rest[take..];
                column = 0;
            }
            result.Append(rest);
            column += rest.Length;
        }
        return result.ToString();
    }
}
