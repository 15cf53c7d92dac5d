/*
 * Checks the country code table, the flag files and the lookup from code to sprite. The first
 * tests need only the static table and the files. The last two attach a CountryCodes component,
 * hand it sprites before the first step and then look them up by code, which goes through the
 * country's name. The component registers itself in a static instance, so both tests clear it at
 * the end.
 */
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

[Collection(PresentationStatics.Name)]
public sealed class CountryFlagTests
{
    [Fact]
    public void The_table_has_244_codes_with_unique_names()
    {
        Assert.Equal(244, CountryCodes.codes.Count);
        // Sprites are matched by country name, so two codes sharing a name would share a flag, and
        // a country called Unknown would collide with the fallback picture.
        Assert.Equal(244, CountryCodes.codes.Values.Distinct().Count());
        Assert.DoesNotContain(CountryCodes.UnknownName, CountryCodes.codes.Values);
        Assert.All(CountryCodes.codes.Keys, code => Assert.Matches("^[A-Z]{2}$", code));
    }

    /// <summary>
    /// The lookup is case-sensitive, so "eg" is unknown although "EG" is Egypt. Odd spellings such
    /// as "Cote d_Ivoire" must stay as they are, because the flag sprites carry the same names.
    /// </summary>
    [Theory]
    [InlineData("EG", "Egypt")]
    [InlineData("CD", "Congo- Republic of the")]
    [InlineData("CI", "Cote d_Ivoire")]
    [InlineData("AX", "Åland Islands")]
    [InlineData("XX", "Unknown")]
    [InlineData("eg", "Unknown")]
    [InlineData("", "Unknown")]
    [InlineData(null, "Unknown")]
    public void Names_come_from_the_table_and_anything_else_is_unknown(string? code, string name) =>
        Assert.Equal(name, CountryCodes.GetCountryName(code));

    [Fact]
    public void Every_country_and_unknown_has_a_shipped_flag_picture_that_decodes()
    {
        // XX is not in the table, so it stands for any unknown code and adds one file: 244 + 1 =
        // 245.
        var files = CountryCodes.codes.Keys.Select(CountryCodes.FlagAsset).Append(CountryCodes.FlagAsset("XX")).ToList();
        Assert.Equal(245, files.Distinct().Count());
        foreach (var file in files)
        {
            var path = AssetPaths.Get(file);
            Assert.True(File.Exists(path), path);
            var image = ImageCodec.Decode(File.ReadAllBytes(path));
            Assert.True(image.Width >= 64 && image.Height >= 32, $"{file} is {image.Width}x{image.Height}");
        }
    }

    [Fact]
    public void With_the_shipped_flags_every_code_and_unknown_gives_the_picture_named_after_its_country()
    {
        using var game = new PresentationHost();
        var countries = new GameObject("countries").AddComponent<CountryCodes>();
        // Must be assigned before the first step, in which the component sorts the sprites into
        // flags by name.
        countries.countryImages = CountryCodes.LoadShippedFlags();
        game.Host.Step();

        Assert.Same(countries, CountryCodes.instance);
        // The array is dropped once its sprites are in flags; code that needs a flag later has to
        // go through the lookup.
        Assert.Null(countries.countryImages);
        Assert.Equal(245, countries.flags.Count);
        foreach (var (code, name) in CountryCodes.codes)
            Assert.Equal(name, CountryCodes.GetCountrySprite(code)?.Name);
        Assert.Equal("Egypt", CountryCodes.GetCountrySprite("EG")!.Name);
        Assert.Equal("Congo- Republic of the", CountryCodes.GetCountrySprite("CD")!.Name);
        Assert.Equal("Unknown", CountryCodes.GetCountrySprite("XX")!.Name);
        Assert.Equal("Unknown", CountryCodes.GetCountrySprite(null)!.Name);
        CountryCodes.instance = null;
    }

    [Fact]
    public void Without_an_unknown_picture_an_unknown_code_gives_nothing_and_a_repeated_name_keeps_the_first()
    {
        using var game = new PresentationHost();
        var countries = new GameObject("countries").AddComponent<CountryCodes>();
        var egypt = Sprite.Solid("Egypt", Color.Red);
        // Two different sprites with one name: the red one comes first and must win, which
        // Assert.Same checks by instance.
        countries.countryImages = [egypt, Sprite.Solid("Egypt", Color.Blue)];
        game.Host.Step();

        Assert.Same(egypt, CountryCodes.GetCountrySprite("EG"));
        Assert.Null(CountryCodes.GetCountrySprite("XX"));
        // Neither XX nor SA has a picture in this set, and without an Unknown sprite to fall back
        // to the result is null.
        Assert.Null(CountryCodes.GetCountrySprite("SA"));
        CountryCodes.instance = null;
    }
}
