/*
 * Checks small helpers that turn stored values into what the game shows: shortened coin amounts,
 * currency icon indexes, balances by currency code and the title data read from a dictionary of
 * texts. The tests share nothing, and each calls its helper with plain values. Many cases pin the
 * fallback for odd input, which is a default or the unchanged text and not an exception.
 */
using Tallomir.Game.Backend;
using Tallomir.Game.League;

namespace Tallomir.Game.Tests.Backend;

public class RecordsTests
{
    /// <summary>
    /// The unit is chosen before rounding to one decimal, so 999999 becomes 999.999 thousand and
    /// shows as "1000 k", not "1 m". A half rounds up, 1.05 to "1.1 k", a zero decimal is dropped,
    /// and negative amounts stay unshortened.
    /// </summary>
    [Theory]
    [InlineData("0", "0")]
    [InlineData("999", "999")]
    [InlineData("1000", "1 k")]
    [InlineData("1500", "1.5 k")]
    [InlineData("2000", "2 k")]
    [InlineData("1050", "1.1 k")]
    [InlineData("999999", "1000 k")]
    [InlineData("1000000", "1 m")]
    [InlineData("2340000", "2.3 m")]
    [InlineData("10000000", "10 m")]
    [InlineData("1000000000", "1 b")]
    [InlineData("2147483647", "2.1 b")]
    [InlineData("-2000", "-2000")]
    [InlineData("-5", "-5")]
    public void coinsFormat_shortens_amounts(string coins, string shown)
    {
        Assert.Equal(shown, Name.coinsFormat(coins));
    }

    [Fact]
    public void coinsFormat_shows_a_text_that_is_no_number_as_it_came()
    {
        Assert.Equal("abc", Name.coinsFormat("abc"));
        Assert.Equal("", Name.coinsFormat(null!));
    }

    /// <summary>
    /// Index 3 is the fallback for a code without an icon of its own, and null and the empty text
    /// take it too.
    /// </summary>
    [Theory]
    [InlineData("S0", 0)]
    [InlineData("RM", 1)]
    [InlineData("USD", 2)]
    [InlineData("G0", 3)]
    [InlineData("", 3)]
    [InlineData(null, 3)]
    public void Currency_icon_index(string? code, int index)
    {
        Assert.Equal(index, CurrencyKeys.GetVCurrencyIconIndex(code));
    }

    [Fact]
    public void Currency_record_answers_the_coin_balance_for_any_code()
    {
        var data = new CurrenciesData { userQuinrows = 1234 };
        Assert.Equal(1234, data.GetCurrencyData("S0"));
        Assert.Equal(1234, data.GetCurrencyData("G0"));
    }

    [Fact]
    public void Title_data_fills_amounts_and_links_and_keeps_what_is_missing_or_bad()
    {
        // AdRe starts at 50 so that a text that does not parse can be seen to leave the old value
        // in place, not reset it to 0.
        var data = new GameTitleData { AdRe = 50 };
        data.Fill(new Dictionary<string, string>
        {
            ["shareAndroidLink"] = "https://example.test/app",
            ["ShRe"] = "200",
            ["ConRe"] = "1000",
            ["AdRe"] = "not a number",
            ["LatestVersion"] = "1.2",
        });
        Assert.Equal("https://example.test/app", data.shareAndroidLink);
        Assert.Equal((200, 1000, 50), (data.ShRe, data.ConRe, data.AdRe));
        // The key is spelled "LatestVersion" though the member starts with a small letter, so keys
        // cannot be derived from member names.
        Assert.Equal("1.2", data.latestVersion);
        Assert.Equal("", data.shareIOSLink);
    }
}
