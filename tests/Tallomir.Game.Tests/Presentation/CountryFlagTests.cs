using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

public sealed class CountryFlagTests
{
    [Fact]
    public void The_table_has_244_codes_with_unique_names()
    {
        Assert.Equal(244, CountryCodes.codes.Count);
        Assert.Equal(244, CountryCodes.codes.Values.Distinct().Count());
        Assert.DoesNotContain(CountryCodes.UnknownName, CountryCodes.codes.Values);
        Assert.All(CountryCodes.codes.Keys, code => Assert.Matches("^[A-Z]{2}$", code));
    }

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
}
