using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.League;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Shell;

namespace Tallomir.Game.Scenes;

/// <summary>
/// The components that live for the whole run, made once by the start-up scene: settings, sound, avatars, flags,
/// the localized templates (with the loading indicator), the nickname client and the avatar downloads.
/// </summary>
public static class PersistentObjects
{
    private sealed record Shipped(AudioClip?[] Effects, AudioClip?[] Music, (Sprite[] Male, Sprite[] Female) Avatars, Sprite[] Flags);

    private static Task<Shipped>? preloading;

    /// <summary>
    /// Reads the shipped sounds, avatars and flags on a worker thread, for the next <see cref="Ensure"/> to take:
    /// the executable starts it before its window opens, so the files are read while the first frames show.
    /// </summary>
    public static Task Preload() => preloading ??= Task.Run(() => new Shipped(GameSounds.LoadEffects(), GameSounds.LoadMusic(),
        AvatarManager.LoadShippedAvatars(), CountryCodes.LoadShippedFlags()));

    /// <summary>What <see cref="Preload"/> read (waiting for it if need be), once; null when nothing was preloaded.</summary>
    private static Shipped? TakePreloaded()
    {
        var task = preloading;
        preloading = null;
        return task?.GetAwaiter().GetResult();
    }

    /// <summary>Makes what is still missing, yielding the share of the work done after each piece.</summary>
    public static IEnumerable<float> Ensure()
    {
        _ = GameSettingsManager.instance;
        var shipped = TakePreloaded();
        if (SoundManager.Instance == null || SoundManager.Instance.IsDestroyed)
            SoundManager.Create(shipped?.Effects ?? GameSounds.LoadEffects(), shipped?.Music ?? GameSounds.LoadMusic());
        yield return 0.2f;

        if (AvatarManager.instance == null || AvatarManager.instance.IsDestroyed)
        {
            var (male, female) = shipped?.Avatars ?? AvatarManager.LoadShippedAvatars();
            var avatars = new GameObject("AvatarManager").AddComponent<AvatarManager>();
            avatars.maleAvatars = male;
            avatars.femaleAvatars = female;
        }
        yield return 0.35f;

        if (CountryCodes.instance == null || CountryCodes.instance.IsDestroyed)
        {
            var flags = new GameObject("CountryCodes").AddComponent<CountryCodes>();
            flags.countryImages = shipped?.Flags ?? CountryCodes.LoadShippedFlags();
        }
        yield return 0.8f;

        if (LocalizedTemplatesManager.instance == null || LocalizedTemplatesManager.instance.IsDestroyed)
        {
            var go = new GameObject("LocalizedTemplatesManager");
            go.AddComponent<RectTransform>();
            var templates = go.AddComponent<LocalizedTemplatesManager>();
            var loading = LoadingTemplate(go.Transform);
            templates.loadingTemplate = loading;
            templates.templates_Ar[(int)TemplateType.loading] = loading;
            templates.templates_EN[(int)TemplateType.loading] = loading;
            // The row of the match's players list, in each reading direction.
            foreach (var (list, rtl) in new[] { (templates.templates_EN, false), (templates.templates_Ar, true) })
            {
                var row = GamePlaySceneBuilder.UserCellTemplate(go.Transform, rtl);
                row.SetActive(false);
                list[(int)TemplateType.UserCellInfoTemplate_GamePlay] = row;
            }
        }
        if (Tallomir.Game.League.Name.instance == null || Tallomir.Game.League.Name.instance.IsDestroyed) new GameObject("Name").AddComponent<Name>();
        if (EngineObject.FindObjectOfType<FacadeAvatarDownloads>(includeInactive: true) == null)
            new GameObject("AvatarDownloads").AddComponent<FacadeAvatarDownloads>();
        if (EngineObject.FindObjectOfType<FacadeMatchAccount>(includeInactive: true) == null)
            new GameObject("MatchAccount").AddComponent<FacadeMatchAccount>();
        if (PhotonController.instance == null || PhotonController.instance.IsDestroyed)
            new GameObject("Photon Controller").AddComponent<PhotonController>();
        yield return 1f;
    }

    /// <summary>The loading indicator the back-end facade shows over a screen: the screen dimmed, a turning ring and the word.</summary>
    public static GameObject LoadingTemplate(Transform parent)
    {
        var pictures = ShellPictures.Default;
        var root = Widgets.Fill(parent, "Loading");
        Widgets.Picture(root, pictures.Dim, new Color(1, 1, 1, 0.7f), raycast: true);
        var ring = Widgets.Picture(root, "Ring", new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(84, 84), pictures.Ring);
        ring.GameObject.AddComponent<LoadingRing>();
        var label = Widgets.Label(root, "Text", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(500, 44), "", 24, Widgets.TextLight);
        label.GameObject.AddComponent<LocalizedLabel>().key = LEKeys.Loading;
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}
