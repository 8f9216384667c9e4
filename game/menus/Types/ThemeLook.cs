using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun.Types;

/// <summary>How one theme is lit: sky, fog that swallows the ground's edge, ambient and sun.</summary>
public sealed record ThemeLook(
    string name,
    Color sky,
    Color fog,
    float fogStart,
    float fogEnd,
    Color ambient,
    Color sun,
    float sunIntensity,
    Vector3 sunEuler);
