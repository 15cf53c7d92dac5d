/*
 * Turns the fields of a posted form into checked values for WebScripts. The readers go through
 * Optional or Required first, so a missing or repeated field is refused before its content is
 * looked at. A reader then returns a value within its limits or throws WebRefusal, which
 * WebModule.RunAsync turns into the answer. No state is kept between calls. TryVersion reports by
 * its result instead of throwing, because WebSettings checks its own version texts with it too.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Tallomir.Services.Contracts.Web;

namespace Tallomir.Services.Web;

/// <summary>Reads the scripts' form fields, each with its size and character limits; a bad field is refused with its rule.</summary>
internal static partial class WebFields
{
    public const int MaxUsernameLength = 64;
    /// <summary>
    /// Also the length to which WebStore cuts a display name when it makes a first nickname.
    /// </summary>
    public const int MaxNicknameLength = 24;
    public const int MaxTicketLength = 512;
    /// <summary>
    /// Checked before the key is hashed, so an overlong value costs no hashing.
    /// </summary>
    public const int MaxOperatorKeyLength = 256;
    public const int MaxPlayersToReturn = 100;

    /// <summary>The one value of a field, or null when it is absent. A field sent twice is refused.</summary>
    public static string? Optional(IFormCollection form, string name)
    {
        if (!form.TryGetValue(name, out var values) || values.Count == 0) return null;
        if (values.Count > 1) throw new WebRefusal(StatusCodes.Status400BadRequest, $"{name} is sent more than once.");
        // A field sent without a value comes back as "", so null means absent and nothing else.
        return values[0] ?? "";
    }

    /// <summary>
    /// Only absence is refused here; an empty value passes, and the calling reader must judge it.
    /// </summary>
    public static string Required(IFormCollection form, string name) =>
        Optional(form, name) ?? throw new WebRefusal(StatusCodes.Status400BadRequest, $"{name} is missing.");

    public static string Username(IFormCollection form)
    {
        var name = Required(form, WebForm.Username);
        // Outer spaces are refused, not trimmed, because the name is later compared character by
        // character with the account's display name.
        if (name.Length == 0 || name.Length > MaxUsernameLength || name.Any(char.IsControl) || name.Trim().Length != name.Length)
            throw new WebRefusal(StatusCodes.Status400BadRequest,
                $"{WebForm.Username} has 1 to {MaxUsernameLength} characters, no control characters and no spaces at either end.");
        return name;
    }

    /// <summary>A flag field that must hold one of the given values.</summary>
    public static string Choice(IFormCollection form, string name, params string[] allowed)
    {
        var value = Required(form, name);
        // The match is exact, so "01" does not pass for "1" and callers can branch on the result
        // without handling other values.
        if (!allowed.Contains(value))
            throw new WebRefusal(StatusCodes.Status400BadRequest, $"{name} is one of {string.Join(", ", allowed)}.");
        return value;
    }

    public static string Nickname(IFormCollection form)
    {
        // Unlike a username, a nickname is trimmed first: " Ann " is accepted and returned as
        // "Ann".
        var nickname = Required(form, WebForm.Nickname).Trim();
        if (nickname.Length == 0 || nickname.Length > MaxNicknameLength || !NicknamePattern().IsMatch(nickname))
            throw new WebRefusal(StatusCodes.Status400BadRequest,
                $"A nickname has 1 to {MaxNicknameLength} letters, digits, spaces or _ - . and starts with a letter or digit.");
        return nickname;
    }

    /// <summary>
    /// The picture as Base64 JPEG text, or empty when the field is absent, empty or "0" (the game's "no picture").
    /// </summary>
    public static string Picture(IFormCollection form, int maxChars)
    {
        var text = Optional(form, WebForm.PlayerPic) ?? "";
        if (text is "" or "0") return "";
        if (text.Length > maxChars)
            throw new WebRefusal(StatusCodes.Status413PayloadTooLarge, $"{WebForm.PlayerPic} has at most {maxChars} characters.");
        // Four characters give at most three bytes, and the extra 3 cover the remainder lost in
        // the division: 10 characters get 10 / 4 * 3 + 3 = 9 bytes. The buffer must not be too
        // small, since the conversion would then fail on good text.
        var bytes = new byte[text.Length / 4 * 3 + 3];
        // Only the opening bytes are compared here; Thumbnails.Make does the decoding. "/9j/"
        // gives FF D8 FF but is refused, being 3 bytes long.
        if (!Convert.TryFromBase64String(text, bytes, out var length) || length < 4
            || bytes[0] != 0xFF || bytes[1] != 0xD8 || bytes[2] != 0xFF)
            throw new WebRefusal(StatusCodes.Status400BadRequest, $"{WebForm.PlayerPic} is not the Base64 text of a JPEG picture.");
        return text;
    }

    /// <summary>The version text, checked to be a decimal number with a point.</summary>
    public static string Version(IFormCollection form)
    {
        var text = Required(form, WebForm.VersionNumber);
        if (!TryVersion(text, out _))
            throw new WebRefusal(StatusCodes.Status400BadRequest, $"{WebForm.VersionNumber} is a decimal number with a point, such as 1.5.");
        return text;
    }

    public static bool TryVersion(string? text, out decimal version)
    {
        // Holds 0 whenever the result is false. Versions are compared as decimals, so 1.10 equals
        // 1.1 and lies below 1.9.
        version = 0;
        return text != null && VersionPattern().IsMatch(text)
            && decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out version);
    }

    public static long Coins(IFormCollection form)
    {
        var text = Required(form, WebForm.CoinsToAdd);
        // Twelve digits fit a long. The pattern's $ also matches before a final line feed, which
        // the parse then refuses because it allows no white space.
        if (!CoinsPattern().IsMatch(text) || !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var coins))
            throw new WebRefusal(StatusCodes.Status400BadRequest, $"{WebForm.CoinsToAdd} is a whole number of at most 12 digits.");
        return coins;
    }

    public static int PlayersToReturn(IFormCollection form)
    {
        var text = Required(form, WebForm.NoOfPlayersToReturn);
        // NumberStyles.None allows digits alone, without sign or spaces. The length counts leading
        // zeros: "007" gives 7, but "0100" is refused.
        if (text.Length > 3 || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            || count < 1 || count > MaxPlayersToReturn)
            throw new WebRefusal(StatusCodes.Status400BadRequest, $"{WebForm.NoOfPlayersToReturn} is a whole number from 1 to {MaxPlayersToReturn}.");
        return count;
    }

    public static string? Ticket(IFormCollection form)
    {
        var ticket = Optional(form, WebForm.SessionTicket);
        // Absent and empty both give null, which WebScripts answers with 401; a malformed ticket
        // gets 400 below.
        if (string.IsNullOrEmpty(ticket)) return null;
        // The accepted range is printable ASCII without the space.
        if (ticket.Length > MaxTicketLength || ticket.Any(c => c < 0x21 || c > 0x7E))
            throw new WebRefusal(StatusCodes.Status400BadRequest, $"{WebForm.SessionTicket} is not a session ticket.");
        return ticket;
    }

    /// <summary>
    /// \p{M} admits combining marks after the first character, so letters written with separate
    /// accents pass.
    /// </summary>
    [GeneratedRegex(@"^[\p{L}\p{Nd}][\p{L}\p{M}\p{Nd} _\-.]*$")]
    private static partial Regex NicknamePattern();

    /// <summary>
    /// The fraction is optional: "12" and "1.5" match, while "1." and ".5" do not.
    /// </summary>
    [GeneratedRegex(@"^[0-9]{1,4}(\.[0-9]{1,6})?$")]
    private static partial Regex VersionPattern();

    [GeneratedRegex(@"^-?[0-9]{1,12}$")]
    private static partial Regex CoinsPattern();
}

/// <summary>A script's refusal: its HTTP status and the reason, which goes to the refusal header and, where the game ignores the answer, to the body.</summary>
internal sealed class WebRefusal(int status, string reason) : Exception(reason)
{
    /// <summary>
    /// Becomes the response status; the reason travels as the exception's Message.
    /// </summary>
    public int Status { get; } = status;
}
