/*
 * Holds one row of look settings per theme in a fixed table, where a row's position is its theme
 * number.
 */
using System.Numerics;
using Kestrun.Types;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>The four themes in the stored theme order: meadow, desert, snow, volcano.</summary>
public static class Themes
{
    /// <summary>
    /// Equals the number of rows in looks, so a fifth row needs 5 here.
    /// </summary>
    public const int Count = 4;
    /// <summary>
    /// Index of the snow row, counted from zero; a row inserted above it would make this 3.
    /// </summary>
    public const int Snow = 2;

    /// <summary>
    /// Readonly guards the array reference, not its elements: replacing a row at run time would
    /// change it for every host in the process.
    /// </summary>
    [ProcessWide] public static readonly ThemeLook[] looks =
    [
        new("Meadow", new Color(0.53f, 0.78f, 0.96f), new Color(0.66f, 0.84f, 0.95f), 34f, 62f,
            new Color(0.48f, 0.52f, 0.58f), new Color(1f, 0.95f, 0.84f), 0.85f, new Vector3(52, 35, 0)),
        new("Desert", new Color(0.98f, 0.80f, 0.56f), new Color(0.97f, 0.82f, 0.62f), 30f, 60f,
            new Color(0.56f, 0.48f, 0.42f), new Color(1f, 0.90f, 0.72f), 0.9f, new Vector3(40, 60, 0)),
        new("Snow", new Color(0.78f, 0.86f, 0.96f), new Color(0.84f, 0.90f, 0.98f), 26f, 56f,
            new Color(0.55f, 0.60f, 0.70f), new Color(0.92f, 0.95f, 1f), 0.75f, new Vector3(35, -30, 0)),
        new("Volcano", new Color(0.16f, 0.07f, 0.08f), new Color(0.24f, 0.09f, 0.07f), 28f, 58f,
            new Color(0.40f, 0.34f, 0.38f), new Color(1f, 0.78f, 0.62f), 0.8f, new Vector3(48, 140, 0)),
    ];
}
