using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>
/// The panel on which the player picks a built-in avatar or the social-network picture. Choosing one stores its
/// address in the back-end profile, shows it on the menu's two avatar images and, for a league member, on the
/// league's table too.
/// </summary>
public sealed partial class UIAvatarSelectorManager : MonoBehaviour
{
    private const string JoinedLeagueKey = "joinedLeague";

    /// <summary>The back-end facade's profile calls; until it is there a choice is shown but not stored.</summary>
    public static IAvatarProfile? profile
    {
        get => GameRun.Current.AvatarProfile;
        set => GameRun.Current.AvatarProfile = value;
    }

    /// <summary>A selectable cell: an image and a button (on the template or its children).</summary>
    public GameObject? avatarSelectTemplate;
    public Transform? avatarsList;
    public Image? userImageInMainScreen;
    public Image? userImageInInfoScreen;
    public Sprite? fbIcon;
    public ILeagueAvatar? league;

    protected override void Start()
    {
        FillList();
        league = FindObjectsOfType<MonoBehaviour>(includeInactive: true).OfType<ILeagueAvatar>().FirstOrDefault();
    }

    private void FillList()
    {
        var avatars = AvatarManager.instance;
        if (avatarSelectTemplate == null || avatarsList == null) return;
        if (avatars != null)
            foreach (var picture in PanelOrder(avatars.maleAvatars, avatars.femaleAvatars))
            {
                if (picture == null) continue;
                var name = picture.Name;
                AddCell(picture, () => OnBuiltInAvatarPressed(name));
            }
        if (fbIcon != null) AddCell(fbIcon, OnSocialAvatarPressed);
    }

    private void AddCell(Sprite picture, Action pressed)
    {
        var cell = Instantiate(avatarSelectTemplate!, avatarsList);
        cell.Name = picture.Name;
        var image = cell.GetComponent<Image>() ?? cell.GetComponentInChildren<Image>(includeInactive: true);
        if (image != null) image.Sprite = picture;
        var button = cell.GetComponent<Button>() ?? cell.GetComponentInChildren<Button>(includeInactive: true);
        button?.OnClick.AddListener(pressed);
        cell.SetActive(true);
    }

    /// <summary>A built-in avatar's cell was pressed: store, show, update the league, close.</summary>
    public void OnBuiltInAvatarPressed(string pictureName)
    {
        var url = AvatarManager.localAvatarUrlPrefix + pictureName;
        if (profile != null) profile.SetAvatarUrl(url);
        else PlatformLog.Sink("Avatar panel: the back-end is not connected; the choice is not stored.");
        ShowAvatar(AvatarManager.instance?.GetAvatarSpriteFromName(pictureName));
        GameObject.SetActive(false);
    }

    /// <summary>The social-network cell was pressed: use the linked picture, linking the account first if needed.</summary>
    public void OnSocialAvatarPressed()
    {
        var avatars = AvatarManager.instance;
        void Fetch() => avatars?.GetAvatar(ShowAvatar);

        var known = profile?.fbImageUrl;
        if (!string.IsNullOrEmpty(known))
        {
            profile!.SetAvatarUrl(known);
            Fetch();
        }
        else if (profile != null)
        {
            // Whatever the outcome of the link, show what the profile now holds.
            profile.LinkAccountWithFacebook(_ => Fetch());
        }
        else
        {
            PlatformLog.Sink("Avatar panel: the back-end is not connected; no social-network picture.");
        }
        // The panel closes before the picture arrives.
        GameObject.SetActive(false);
    }

    private void ShowAvatar(Sprite? picture)
    {
        if (picture == null) return;
        if (userImageInMainScreen != null) userImageInMainScreen.Sprite = picture;
        if (userImageInInfoScreen != null) userImageInInfoScreen.Sprite = picture;
        if (Prefs.GetInt(JoinedLeagueKey) == 1 && league != null && userImageInMainScreen != null)
            league.UpdateAvatarImage(userImageInMainScreen);
    }
}
