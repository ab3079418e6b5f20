using System.Globalization;

namespace Coil.Game;

/// <summary>
/// Decimal texts of small whole numbers, made once and handed out again, so that a hit that shows
/// its damage does not make a new string every time.
/// </summary>
internal static class NumberText
{
    private const int Cached = 4096;
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
