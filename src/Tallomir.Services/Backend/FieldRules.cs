using System.Globalization;
using System.Text;

namespace Tallomir.Services.Backend;

/// <summary>Size and character limits of every field the back-end accepts. Each refusal states the rule.</summary>
public static class FieldRules
{
    public const int DisplayNameMin = 3;
    public const int DisplayNameMax = 25;
    public const int PasswordMin = 8;
    public const int PasswordMax = 128;
    public const int UserDataValueMax = 10_000;
    public const int UserDataKeysPerCall = 10;
    public const int UserDataKeysPerPlayer = 200;

    public const string DisplayNameRule =
        "A display name has 3 to 25 characters: letters (any script), digits, spaces and _ - . ; it may not start or end with a space.";

    public static string DisplayName(string? value)
    {
        var name = (value ?? "").Normalize(NormalizationForm.FormC);
        var length = new StringInfo(name).LengthInTextElements;
        if (length < DisplayNameMin || length > DisplayNameMax || name.Trim() != name || name.Contains("  ", StringComparison.Ordinal))
            throw BackendException.Invalid(DisplayNameRule);
        foreach (var c in name)
        {
            var category = char.GetUnicodeCategory(c);
            var ok = char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.'
                || category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;
            if (!ok) throw BackendException.Invalid(DisplayNameRule);
        }
        return name;
    }

    /// <summary>Key under which names are unique: case and compatibility forms folded.</summary>
    public static string NameKey(string name) => name.Normalize(NormalizationForm.FormKC).ToLowerInvariant();

    public static string Email(string? value)
    {
        var email = (value ?? "").Trim();
        var at = email.IndexOf('@');
        if (email.Length is < 3 or > 254 || at <= 0 || at != email.LastIndexOf('@') || at == email.Length - 1
            || !email[(at + 1)..].Contains('.') || email.EndsWith('.') || email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c is '<' or '>' or '"' or ',' or ';'))
            throw BackendException.Invalid("The e-mail address is not valid.");
        return email;
    }

    public static string EmailKey(string email) => email.ToLowerInvariant();

    public static string Password(string? value)
    {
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
        if (id.Length is < 1 or > 128 || !id.All(c => c is > ' ' and <= '~'))
            throw BackendException.Invalid("A device id has 1 to 128 printable ASCII characters without spaces.");
        return id;
    }

    public static string? DeviceName(string? value) => Text(value, "device name", 100);

    /// <summary>Optional free text: no control characters, at most <paramref name="max"/> characters.</summary>
    public static string? Text(string? value, string field, int max)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value.Length > max || value.Any(char.IsControl))
            throw BackendException.Invalid($"The {field} has at most {max} characters, without control characters.");
        return value;
    }

    public static string Required(string? value, string field, int max)
    {
        if (string.IsNullOrEmpty(value)) throw BackendException.Invalid($"The {field} is missing.");
        return Text(value, field, max)!;
    }

    /// <summary>A two-letter country code in capitals, or null when none (or nothing usable) was given.</summary>
    public static string? CountryCode(string? value)
    {
        if (value is not { Length: 2 } || !value.All(char.IsAsciiLetter)) return null;
        return value.ToUpperInvariant();
    }

    public static string PlayerId(string? value)
    {
        var id = value ?? "";
        if (id.Length != 16 || !id.All(char.IsAsciiHexDigit))
            throw BackendException.Invalid("A player id is 16 hexadecimal digits.");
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
        if (url.Contains("://", StringComparison.Ordinal)
            && (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            throw BackendException.Invalid("An avatar web address must be http or https.");
        return url;
    }

    public static int Count(int value, int max, string field)
    {
        if (value < 1 || value > max) throw BackendException.Invalid($"The {field} is between 1 and {max}.");
        return value;
    }
}
