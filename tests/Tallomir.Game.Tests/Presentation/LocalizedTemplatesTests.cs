/*
 * Looks up templates through a LocalizedTemplatesManager while Localization.CurrentLanguageSet
 * changes: the Arabic and English sets each give the row from their own array, and French, which
 * has no row here, gives null.
 */
using Tallomir.Engine;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Tests.Presentation;

[Collection(PresentationStatics.Name)]
public sealed class LocalizedTemplatesTests
{
    [Theory]
    [InlineData("Arabic - ar", "row-ar")]
    [InlineData("English - en", "row-en")]
    [InlineData("French - fr", null)]
    public void Templates_follow_the_current_language_set(string set, string? expected)
    {
        using var game = new PresentationHost();
        var manager = new GameObject("templates").AddComponent<LocalizedTemplatesManager>();
        manager.templates_Ar[(int)TemplateType.rankItemPrepab] = new GameObject("row-ar");
        // Only the rankItemPrepab slot is filled in each array, so friendItemTemplate must give
        // null in all three sets.
        manager.templates_EN[(int)TemplateType.rankItemPrepab] = new GameObject("row-en");

        Localization.CurrentLanguageSet = set;

        Assert.Same(manager, LocalizedTemplatesManager.instance);
        Assert.Equal(expected, manager.GetTemplate(TemplateType.rankItemPrepab)?.Name);
        Assert.Null(manager.GetTemplate(TemplateType.friendItemTemplate));
        // PresentationHost.Dispose does not reset this static reference.
        LocalizedTemplatesManager.instance = null;
    }
}
