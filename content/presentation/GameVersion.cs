using System.Reflection;

namespace Tarvolt.Content;

/// <summary>The game's version as players see it, set once in Directory.Build.props.</summary>
public static class GameVersion
{
    /// <summary>"1.2.0": the informational version without the commit the SDK appends after '+'.</summary>
    public static string Text { get; } = Read();

    static string Read()
    {
        var a = typeof(GameVersion).Assembly;
        string v = a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? a.GetName().Version?.ToString(3) ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }
}
