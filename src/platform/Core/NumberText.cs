using System.Globalization;

namespace Convoy.Platform;

/// <summary>
/// The invariant text of small counts, made once: a counter shown on screen that changes many times a
/// second (zombies run over) then costs no allocation per change.
/// </summary>
public static class NumberText
{
    private const int Cached = 1024;

    // Made all at once (about 30 KB), so that no count shown for the first time allocates either.
    private static readonly string[] Texts = Enumerable.Range(0, Cached).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static string Of(int value) => (uint)value < Cached ? Texts[value] : value.ToString(CultureInfo.InvariantCulture);
}
