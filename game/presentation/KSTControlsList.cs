/*
 * Fills a table of bindings from Prompts, and does so again only when Prompts.version differs from
 * the version last shown. Each refill rewrites the row texts through Join or the steering prompts,
 * then recolours both headers.
 */
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>The Controls pop-up's table: the keys and pad buttons bound now, the column of the device in hand lit.</summary>
public sealed class KSTControlsList : Behaviour
{
    public sealed class Row
    {
        public GameAction[] actions = [];
        public string moreKeys = "", morePad = "";
        public Text? keys, pad;
    }

    public Row[] rows = [];
    public Text? keysHeader, padHeader;
    public Color lit = new(1f, 0.83f, 0.35f, 1f), unlit = new(0.62f, 0.66f, 0.75f, 1f);
    [NonCloned] int shownVersion = -1;

    /// <summary>
    /// Forgetting the shown version makes the next Update refill the table after it reopens.
    /// </summary>
    protected override void OnEnable() => shownVersion = -1;

    protected override void Update()
    {
        if (shownVersion == Prompts.version) return;
        shownVersion = Prompts.version;
        foreach (var row in rows)
        {
            // Exactly two actions mark a steering row, which ignores moreKeys and morePad; any
            // other row needs a different count.
            bool steer = row.actions.Length == 2;
            if (row.keys.IsAlive()) row.keys!.text = steer ? Prompts.SteerKeys() : Join(row.actions, Prompts.KeysOf, row.moreKeys);
            if (row.pad.IsAlive()) row.pad!.text = steer ? Prompts.SteerPads() : Join(row.actions, Prompts.PadsOf, row.morePad);
        }
        if (keysHeader.IsAlive()) keysHeader!.color = Prompts.pad ? unlit : lit;
        if (padHeader.IsAlive()) padHeader!.color = Prompts.pad ? lit : unlit;
    }

    /// <summary>
    /// Drops names that are "-": "W", "-", "Up" with more "Wheel" gives "W / Up, Wheel". With
    /// nothing bound, more stands alone, or "-" if it is empty too.
    /// </summary>
    static string Join(GameAction[] actions, Func<GameAction, string> name, string more)
    {
        var parts = new List<string>();
        foreach (var a in actions)
            if (name(a) is var n && n != "-") parts.Add(n);
        string bound = string.Join(" / ", parts);
        return bound.Length == 0 ? (more.Length == 0 ? "-" : more) : more.Length == 0 ? bound : $"{bound}, {more}";
    }
}
