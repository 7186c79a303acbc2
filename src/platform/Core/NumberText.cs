using System.Globalization;

namespace Convoy.Platform;

/// <summary>
/// The invariant text of small counts, made once per number: a counter shown on screen that changes
/// many times a second (zombies run over) then costs no allocation per change.
/// </summary>
public static class NumberText
{
    private const int Cached = 1024;

    // Filled as numbers are first asked for; a racing thread at worst makes an equal string.
    private static readonly string?[] Texts = new string?[Cached];

    public static string Of(int value)
    {
        if ((uint)value >= Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }
}
