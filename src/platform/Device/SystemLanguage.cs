/*
 * Turns a .NET culture into one of a fixed set of languages, from the culture's two-letter
 * language code alone except for Chinese. FromCulture settles the invariant culture first, then
 * switches on the code, and passes Chinese on to ChineseVariant, which reads the rest of the
 * culture name. Nothing is stored, so the same culture gives the same answer on each call.
 */
using System.Globalization;

namespace Convoy.Platform;

/// <summary>The device's language, as the localisation tables key it.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// First, so it is also the enum's default value; FromCulture returns it for a language without
    /// a case.
    /// </summary>
    Unknown,
    Arabic,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Czech,
    Danish,
    Dutch,
    English,
    Finnish,
    French,
    German,
    Greek,
    Hindi,
    Hungarian,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
}

public static class SystemLanguages
{
    /// <summary>
    /// Maps a culture to a language. Chinese is split by script or region when the culture names
    /// one; the invariant culture (a machine with no locale set) counts as English.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        // Must come before the switch: the invariant culture's language code is "iv", which would
        // end as Unknown.
        if (culture.Equals(CultureInfo.InvariantCulture))
        {
            return SystemLanguage.English;
        }

        // The code carries no region, so pt-BR and pt-PT both give Portuguese.
        switch (culture.TwoLetterISOLanguageName)
        {
            case "zh":
                return ChineseVariant(culture.Name);
            case "ar": return SystemLanguage.Arabic;
            case "cs": return SystemLanguage.Czech;
            case "da": return SystemLanguage.Danish;
            case "nl": return SystemLanguage.Dutch;
            case "en": return SystemLanguage.English;
            case "fi": return SystemLanguage.Finnish;
            case "fr": return SystemLanguage.French;
            case "de": return SystemLanguage.German;
            case "el": return SystemLanguage.Greek;
            case "hi": return SystemLanguage.Hindi;
            case "hu": return SystemLanguage.Hungarian;
            case "id": return SystemLanguage.Indonesian;
            case "it": return SystemLanguage.Italian;
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            // Bokmål, Nynorsk and the general code for Norwegian share one entry.
            case "nb" or "nn" or "no": return SystemLanguage.Norwegian;
            case "pl": return SystemLanguage.Polish;
            case "pt": return SystemLanguage.Portuguese;
            case "ro": return SystemLanguage.Romanian;
            case "ru": return SystemLanguage.Russian;
            case "es": return SystemLanguage.Spanish;
            case "sv": return SystemLanguage.Swedish;
            case "th": return SystemLanguage.Thai;
            case "tr": return SystemLanguage.Turkish;
            case "uk": return SystemLanguage.Ukrainian;
            case "vi": return SystemLanguage.Vietnamese;
            default: return SystemLanguage.Unknown;
        }
    }

    private static SystemLanguage ChineseVariant(string name)
    {
        var parts = name.Split('-');
        // Skips the language part and lets the first match decide. Script precedes region in a
        // culture name, so zh-Hans-HK gives ChineseSimplified, while zh-HK gives
        // ChineseTraditional.
        foreach (var part in parts.Skip(1))
        {
            // Names spell scripts as "Hans", so upper-casing is needed to match the labels.
            switch (part.ToUpperInvariant())
            {
                case "HANS" or "CN" or "SG":
                    return SystemLanguage.ChineseSimplified;
                case "HANT" or "TW" or "HK" or "MO":
                    return SystemLanguage.ChineseTraditional;
            }
        }

        // Reached by plain "zh", where the loop has nothing to visit, or when no part matches.
        return SystemLanguage.Chinese;
    }
}
