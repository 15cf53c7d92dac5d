/*
 * Checks and normalises what clients send before SocialNetwork uses or stores it. The methods that
 * return text give back the cleaned value or throw the SocialRefusal built by Invalid, while the
 * id checks return a bool so that the caller picks the answer. A refusal carries its HTTP status
 * and error code up to the endpoint wrapper in SocialModule, which writes the response. Nothing
 * here keeps state.
 */
using Microsoft.AspNetCore.Http;
using System.Text.RegularExpressions;

namespace Tallomir.Services.Social;

/// <summary>Limits on what the social provider accepts; each check names the rule it enforces.</summary>
internal static partial class SocialInput
{
    public const int MaxNameLength = 50;
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MaxTokenLength = 256;
    public const int MaxAddressLength = 2048;
    public const int MaxTitleLength = 200;
    public const int MaxDescriptionLength = 1000;
    public const int MaxMessageLength = 1000;
    public const int MaxIdLength = 32;

    public static string Name(string? value)
    {
        // Null becomes empty and is refused by the length test; the limit applies after trimming.
        var name = (value ?? "").Trim();
        if (name.Length == 0 || name.Length > MaxNameLength || !NamePattern().IsMatch(name))
            throw Invalid($"A name has 1 to {MaxNameLength} letters, digits, spaces or . ' - _ and starts with a letter or digit.");
        return name;
    }

    public static string Email(string? value)
    {
        var email = (value ?? "").Trim();
        if (email.Length == 0 || email.Length > MaxEmailLength || !EmailPattern().IsMatch(email))
            throw Invalid("The e-mail address is not valid.");
        return email;
    }

    public static string EmailKey(string email) => email.ToLowerInvariant();

    public static string Password(string? value)
    {
        // Not trimmed, since spaces at either end are part of the password.
        var password = value ?? "";
        if (password.Length < MinPasswordLength || password.Length > MaxPasswordLength || password.Any(char.IsControl))
            throw Invalid($"A password has {MinPasswordLength} to {MaxPasswordLength} characters and no control characters.");
        return password;
    }

    /// <summary>An absolute http or https address, or empty when <paramref name="optional"/> allows it.</summary>
    public static string Address(string? value, string what, bool optional)
    {
        var text = (value ?? "").Trim();
        if (text.Length == 0 && optional) return "";
        // An empty required address ends here too, as it does not parse as an absolute one.
        if (text.Length > MaxAddressLength
            || !Uri.TryCreate(text, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw Invalid($"The {what} must be an http or https address of at most {MaxAddressLength} characters.");
        // Returns the text as typed, not the form Uri would normalise it to.
        return text;
    }

    /// <summary>Free text up to a length; line breaks are allowed only where <paramref name="multiline"/> says so.</summary>
    public static string Text(string? value, string what, int maxLength, bool multiline)
    {
        var text = (value ?? "").Trim();
        if (text.Length > maxLength)
            throw Invalid($"The {what} has at most {maxLength} characters.");
        // Even in multiline text only line feed and carriage return pass; a tab is refused.
        if (text.Any(c => char.IsControl(c) && !(multiline && c is '\n' or '\r')))
            throw Invalid($"The {what} contains control characters.");
        return text;
    }

    /// <summary>
    /// Only ASCII digits count, so digits of other scripts fail. Null and empty give false.
    /// </summary>
    public static bool IsSocialId(string? value) =>
        !string.IsNullOrEmpty(value) && value.Length <= MaxIdLength && value.All(char.IsAsciiDigit);

    public static bool IsDialogId(string? value) =>
        !string.IsNullOrEmpty(value) && value.Length <= MaxIdLength && value.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw in ?? and switch
    /// expressions.
    /// </summary>
    public static SocialRefusal Invalid(string message) =>
        new(StatusCodes.Status400BadRequest, Contracts.Social.SocialErrorCodes.InvalidRequest, message);

    [GeneratedRegex(@"^[\p{L}\p{Nd}][\p{L}\p{M}\p{Nd} .'\-_]*$")]
    private static partial Regex NamePattern();

    [GeneratedRegex(@"^[^\s@\p{C}]{1,64}@[^\s@\p{C}.]+(\.[^\s@\p{C}.]+)+$")]
    private static partial Regex EmailPattern();
}

/// <summary>A refusal of the social provider: the HTTP status, the error code and a message for the player.</summary>
public sealed class SocialRefusal(int status, int code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public int Code { get; } = code;
}
