/*
 * Connects the avatar code to the user manager: on Awake the object registers itself in two static
 * slots, and requests arriving through them are forwarded to whichever instance the user manager
 * holds at that moment. Downloaded bytes come back through a callback as a texture, or as null.
 */
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Game.Backend;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Shell;

/// <summary>
/// Hands the avatar manager the back-end facade's avatar address and its cached picture downloads, and the avatar
/// panel the facade's profile (the chosen avatar stored on the back-end, the social picture, linking).
/// </summary>
public sealed class FacadeAvatarDownloads : MonoBehaviour, IAvatarDownloads, IAvatarProfile
{
    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        AvatarManager.downloads = this;
        UIAvatarSelectorManager.profile = this;
        // The lambda captures nothing of this object, so the hook does not depend on it staying
        // alive.
        SoundManager.logoutBeforeQuit = () => userManagerPlayfab.instance.Logout();
    }

    protected override void OnDestroy()
    {
        // Each slot is cleared only while it still holds this object, so a successor that has
        // already registered is kept.
        if (ReferenceEquals(AvatarManager.downloads, this)) AvatarManager.downloads = null;
        if (ReferenceEquals(UIAvatarSelectorManager.profile, this)) UIAvatarSelectorManager.profile = null;
    }

    public string fbImageUrl => userManagerPlayfab.instance.fbImageUrl;

    public void SetAvatarUrl(string url) => userManagerPlayfab.instance.SetAvatarUrl(url);

    public void LinkAccountWithFacebook(Action<bool> callback) => userManagerPlayfab.instance.LinkAccountWithFacebook(callback);

    public string GetAvatarUrl() => userManagerPlayfab.instance.GetAvatarUrl();

    public void LoadAvatarImage(Action<Texture2D?> result) => LoadUrlAvatarImage(GetAvatarUrl(), result);

    public void LoadUrlAvatarImage(string url, Action<Texture2D?> result) =>
        userManagerPlayfab.instance.LoadUrlAvatarImage(this, url, download =>
        {
            // The pattern also rejects a null download, so the byte count is read only on a
            // successful one.
            if (download is not { result: WebRequestResult.Success } || download.bytes.Length == 0)
            {
                result(null);
                return;
            }
            var texture = new Texture2D(1, 1) { Name = "avatar" };
            result(texture.LoadImage(download.bytes) ? texture : null);
        });
}
