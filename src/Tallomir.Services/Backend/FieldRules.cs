/*
 * Checks text and numbers coming from a client and hands back the form to keep, or throws a
 * BackendException whose message states the broken rule. Null is mostly read as empty text, so it
 * fails the minimum length instead of needing a branch of its own. Optional text gives null when
 * empty, and an unusable country code gives null instead of an error. Names and e-mail addresses
 * take two steps: the checking method returns the spelling to keep, then its key method folds that
 * result for comparison and checks nothing itself. The methods are static and share no changing
 * state.
 */
using System.Globalization;
using System.Text;

namespace Tallomir.Services.Backend;

/// <summary>Size and character limits of every field the back-end accepts. Each refusal states the rule.</summary>
public static class FieldRules
{
    /// <summary>
    /// Counted in text elements, not in char units. DisplayNameRule spells the same numbers out as
    /// plain text, so change both together.
    /// </summary>
    public const int DisplayNameMin = 3;
    public const int DisplayNameMax = 25;
    /// <summary>
    /// These limits also govern DeviceSecret, and both error messages repeat the numbers as
    /// literals.
    /// </summary>
    public const int PasswordMin = 8;
    public const int PasswordMax = 128;
    public const int UserDataValueMax = 10_000;
    public const int UserDataKeysPerCall = 10;
    public const int UserDataKeysPerPlayer = 200;

    public const string DisplayNameRule =
        "A display name has 3 to 25 characters: letters (any script), digits, spaces and _ - . ; it may not start or end with a space.";

    /// <summary>Code points a display name may hold: a character may carry marks, but the name stays short on the wire.</summary>
    public const int DisplayNameMaxCodePoints = 50;

    /// <summary>Marks one character may carry (an Arabic letter with shadda and a vowel has two).</summary>
    public const int MaxMarksInARow = 2;

    public static string DisplayName(string? value)
    {
        // Composing first means "e" plus a separate acute accent becomes one code point, so it is
        // no longer counted as a mark below and both spellings are kept alike.
        var name = (value ?? "").Normalize(NormalizationForm.FormC);
        // Code points first: counting graphemes of a huge string is itself the cost to avoid.
        if (name.Length > 2 * DisplayNameMaxCodePoints || CodePoints(name) > DisplayNameMaxCodePoints)
            throw BackendException.Invalid(DisplayNameRule);
        // Text elements are what a reader sees as characters: a letter with two marks counts once.
        // Trim strips any white space, so a difference from the name reveals it at either end.
        var length = new StringInfo(name).LengthInTextElements;
        if (length < DisplayNameMin || length > DisplayNameMax || name.Trim() != name || name.Contains("  ", StringComparison.Ordinal))
            throw BackendException.Invalid(DisplayNameRule);
        // Length of the current run of marks; any other rune sets it back to 0. A letter followed
        // by three marks reaches 3 and is refused.
        var marks = 0;
        var scripts = Script.None;
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            var mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            marks = mark ? marks + 1 : 0;
            var ok = Rune.IsLetterOrDigit(rune) || rune.Value is ' ' or '_' or '-' or '.' || (mark && category != UnicodeCategory.EnclosingMark);
            if (!ok || marks > MaxMarksInARow) throw BackendException.Invalid(DisplayNameRule);
            // Only letters are classified. ScriptOf takes everything up to 0x024F as Latin, so a
            // digit passed to it would make a Cyrillic name ending in "1" look mixed.
            if (Rune.IsLetter(rune)) scripts |= ScriptOf(rune.Value);
        }
        // A Latin name with one Cyrillic "а" gives 1 | 4 = 5, which hits both masks and is
        // refused. Cyrillic with Greek, or Latin with a script classed as Other, passes.
        if ((scripts & Script.Latin) != 0 && (scripts & (Script.Cyrillic | Script.Greek)) != 0)
            throw BackendException.Invalid("A display name may not mix Latin letters with Cyrillic or Greek ones.");
        return name;
    }

    /// <summary>
    /// Key under which names are unique: compatibility forms and case folded in full ("Straße" is "STRASSE"), and the
    /// dotted and dotless i of Turkish taken as the plain i.
    /// </summary>
    public static string NameKey(string name)
    {
        // Compatibility composition turns full-width letters into ordinary ones, so both spellings
        // get the same key.
        var text = name.Normalize(NormalizationForm.FormKC);
        var folded = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            switch (c)
            {
                // A char-by-char case mapping can't turn one letter into two, so this pair is
                // written out: "Straße" and "STRASSE" both end as "strasse".
                case 'ß' or 'ẞ':
                    folded.Append("ss");
                    break;
                case 'İ' or 'ı':
                    folded.Append('i');
                    break;
                case 'ς':
                    folded.Append('σ');
                    break;
                default:
                    // Through upper case first, so letters whose lower forms differ (ϐ, ϑ, ſ) meet.
                    folded.Append(char.ToLowerInvariant(char.ToUpperInvariant(c)));
                    break;
            }
        }
        // The dot an "i" may carry as a separate mark once "İ" was spelled out.
        return folded.ToString().Replace("i\u0307", "i", StringComparison.Ordinal).Normalize(NormalizationForm.FormKC);
    }

    private static int CodePoints(string text)
    {
        var count = 0;
        foreach (var _ in text.EnumerateRunes()) count++;
        return count;
    }

    /// <summary>
    /// Powers of two, so the scripts found in one name can be gathered in a single value.
    /// </summary>
    [Flags]
    private enum Script
    {
        None = 0,
        Latin = 1,
        Greek = 2,
        Cyrillic = 4,
        Other = 8,
    }

    /// <summary>
    /// Expects a letter, as the ranges also cover digits and signs. Full-width Latin needs its own
    /// range because DisplayName composes without compatibility mapping and leaves those letters as
    /// they are.
    /// </summary>
    private static Script ScriptOf(int c) => c switch
    {
        <= 0x024F or (>= 0x1E00 and <= 0x1EFF) or (>= 0x2C60 and <= 0x2C7F) or (>= 0xA720 and <= 0xA7FF) or (>= 0xFF21 and <= 0xFF5A) => Script.Latin,
        (>= 0x0370 and <= 0x03FF) or (>= 0x1F00 and <= 0x1FFF) => Script.Greek,
        (>= 0x0400 and <= 0x052F) or (>= 0x1C80 and <= 0x1C8F) or (>= 0x2DE0 and <= 0x2DFF) or (>= 0xA640 and <= 0xA69F) => Script.Cyrillic,
        _ => Script.Other,
    };

    public static string Email(string? value)
    {
        var email = (value ?? "").Trim();
        var at = email.IndexOf('@');
        if (email.Length is < 3 or > 254 || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1
            || !email[(at + 1)..].Contains('.') || email.EndsWith('.') || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '"' or ',' or ';'))
            throw BackendException.Invalid("The e-mail address is not valid.");
        return email;
    }

    /// <summary>
    /// Expects the result of Email, which has already trimmed it; the spelling with capitals
    /// survives only in that result.
    /// </summary>
    public static string EmailKey(string email) => email.ToLowerInvariant();

    public static string Password(string? value)
    {
        // Not trimmed or normalized: spaces at the ends count and are returned. Length is in char
        // units, so a character outside the basic plane counts as two.
        var password = value ?? "";
        if (password.Length is < PasswordMin or > PasswordMax || password.Any(char.IsControl))
            throw BackendException.Invalid("A password has 8 to 128 characters, without control characters.");
        return password;
    }

    public static string DeviceSecret(string? value)
    {
        var secret = value ?? "";
        if (secret.Length is < PasswordMin or > PasswordMax || secret.Any(char.IsControl))
            throw BackendException.Invalid("A device secret has 8 to 128 characters, without control characters.");
        return secret;
    }

    public static string Username(string? value)
    {
        var name = value ?? "";
        if (name.Length is < 3 or > 32 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw BackendException.Invalid("A user name has 3 to 32 characters: ASCII letters, digits and _ - .");
        return name;
    }

    public static string DeviceId(string? value)
    {
        var id = value ?? "";
        // The range runs from '!' to '~', which leaves out the space, control characters and
        // everything beyond ASCII.
        if (id.Length is < 1 or > 128 || !id.All(c => c is > ' ' and <= '~'))
            throw BackendException.Invalid("A device id has 1 to 128 printable ASCII characters without spaces.");
        return id;
    }

    public static string? DeviceName(string? value) => Text(value, "device name", 100);

    /// <summary>Optional free text: no control characters, at most <paramref name="max"/> characters.</summary>
    public static string? Text(string? value, string field, int max)
    {
        // Empty and null both become null, so callers have one form of "not given". Text of spaces
        // alone is kept.
        if (string.IsNullOrEmpty(value)) return null;
        if (value.Length > max || value.Any(char.IsControl))
            throw BackendException.Invalid($"The {field} has at most {max} characters, without control characters.");
        return value;
    }

    public static string Required(string? value, string field, int max)
    {
        if (string.IsNullOrEmpty(value)) throw BackendException.Invalid($"The {field} is missing.");
        // Text returns null only for null or empty input, which was refused above, so the ! holds.
        return Text(value, field, max)!;
    }

    /// <summary>A two-letter country code in capitals, or null when none (or nothing usable) was given.</summary>
    public static string? CountryCode(string? value)
    {
        // Only the shape is checked: "zz" comes back as "ZZ", whether or not such a country
        // exists.
        if (value is not { Length: 2 } || !value.All(char.IsAsciiLetter)) return null;
        return value.ToUpperInvariant();
    }

    public static string PlayerId(string? value)
    {
        var id = value ?? "";
        if (id.Length != 16 || !id.All(char.IsAsciiHexDigit))
            throw BackendException.Invalid("A player id is 16 hexadecimal digits.");
        // Upper case gives an id one spelling, so ids differing only in the case of A to F compare
        // equal.
        return id.ToUpperInvariant();
    }

    public static string DataKey(string? value)
    {
        var key = value ?? "";
        if (key.Length is < 1 or > 64 || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw BackendException.Invalid("A data key has 1 to 64 characters: ASCII letters, digits and _ - .");
        return key;
    }

    public static string StatisticName(string? value)
    {
        var name = value ?? "";
        if (name.Length is < 1 or > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))
            throw BackendException.Invalid("A statistic name has 1 to 64 characters: ASCII letters, digits and _ - .");
        return name;
    }

    /// <summary>An avatar address: a web address, or the name of a built-in picture.</summary>
    public static string AvatarUrl(string? value)
    {
        var url = value ?? "";
        if (url.Length is < 1 or > 1024 || url.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            throw BackendException.Invalid("An avatar address has 1 to 1024 characters, without spaces.");
        // Text without "://" is taken as a picture name and skips the parser. Uri gives the scheme
        // in lower case, so "HTTPS" passes too.
        if (url.Contains("://", StringComparison.Ordinal)
            && (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            throw BackendException.Invalid("An avatar web address must be http or https.");
        return url;
    }

    public static int Count(int value, int max, string field)
    {
        // Out-of-range values are refused, not clamped: with max 10, both 0 and 11 throw.
        if (value < 1 || value > max) throw BackendException.Invalid($"The {field} is between 1 and {max}.");
        return value;
    }
}
