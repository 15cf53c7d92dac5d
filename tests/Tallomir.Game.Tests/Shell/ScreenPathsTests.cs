/*
 * Checks that each button looked up by path exists after its screen is built. A theory case names
 * a screen and a language; the test starts a host, sets the language, lets Build run that screen's
 * builder, then walks every path listed for the screen through the objects of the current world.
 * The language has to be set before the build, and the walk has to come after it, since both the
 * builders and the lookup work on shared static state.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Match;
using Tallomir.Game.Presentation;
using Tallomir.Game.Rooms;
using Tallomir.Game.Rules;
using Tallomir.Game.Scenes;
using Tallomir.Game.Social;
using Tallomir.Game.Tests.Presentation;

namespace Tallomir.Game.Tests.Shell;

/// <summary>
/// The buttons the window scripts and the end-to-end drivers press by path (and the match popups found by name)
/// are where they look, in both languages, whatever builds the screens.
/// </summary>
[Collection(PresentationStatics.Name)]
public sealed class ScreenPathsTests
{
    /// <summary>
    /// Each key must match a case in Build: a key without one builds nothing, so all its paths are
    /// reported missing. The first part of a path names a scene root, each later part a direct
    /// child, and the comparison is exact, including case and spaces.
    /// </summary>
    private static readonly Dictionary<string, string[]> Buttons = new()
    {
        ["menu"] =
        [
            "Canvas/Mode2/Play", "Canvas/Mode3/Play", "Canvas/Mode4/Play", "Canvas/Language",
            "Canvas/GameConfigurationPanel/Panel/Start", "Canvas/GameConfigurationPanel/Panel/Close",
            "Canvas/GameConfigurationPanel/Panel/Decrement", "Canvas/GameConfigurationPanel/Panel/Increment",
            "Canvas/WaitingPanel/Panel/Buttons/Cancel", "Canvas/MessagePanel/Panel/Buttons/OK",
        ],
        ["startup"] = ["Canvas/ErrorPopUp/Panel/Buttons/Retry"],
        ["hub"] =
        [
            "Canvas/Screens/MainMenu_mainScreen/Play", "Canvas/Screens/MainMenu_mainScreen/Settings", "Canvas/Screens/MainMenu_mainScreen/Dock/Shop",
            "Canvas/Screens/MainMenu_mainScreen/Exit", "Canvas/Screens/MainMenu_mainScreen/Profile/Portrait",
            "Canvas/Screens/MainMenu_configurationScreen/Row/Content/Mode2/Play", "Canvas/Screens/MainMenu_configurationScreen/Row/Content/Mode3/Play",
            "Canvas/Screens/MainMenu_configurationScreen/Row/Content/Mode4/Play", "Canvas/Screens/MainMenu_configurationScreen/Back",
            "Canvas/Screens/Register_chooseNickNameScreen/Panel/Save", "Canvas/Screens/Register_chooseNickNameScreen/Language",
            "Canvas/Screens/Register_RecoverData/Panel/Login", "Canvas/Screens/Register_forgetPasswordScreen/Panel/Reset",
            "Canvas/GameConfigurationPanel/Panel/Start", "Canvas/WaitingPanel/Panel/Buttons/Cancel", "Canvas/MessagePanel/Panel/Buttons/OK",
            "Canvas/Screens/MainMenu_configurationScreen/Row/Content/Private/Play", "Canvas/GameConfigurationPanel/Panel/Stake/Increment",
            "Canvas/GameConfigurationPanel/Panel/Stake/Decrement", "Canvas/GameConfigurationPanel/Panel/PrivateElements/Size3",
            "Canvas/GameConfigurationPanel/Panel/PrivateElements/Create", "Canvas/GameConfigurationPanel/Panel/PrivateElements/Join",
            "Canvas/PrivateRoomPopup/Panel/Play", "Canvas/PrivateRoomPopup/Panel/Share",
            "Canvas/MainMenu_settingsScreen/Panel/Close", "Canvas/MainMenu_settingsScreen/Panel/Language", "Canvas/MainMenu_shopScreen/Panel/Close",
            "Canvas/PlayerInfoPanel/Panel/Close", "Canvas/ExitPanel/Panel/Buttons/Yes", "Canvas/ExitPanel/Panel/Buttons/No",
        ],
        ["match"] =
        [
            "GamePlay Canvas/Reconnect Notice/Box/Leave", "GamePlay Canvas/Exit Question/Box/Yes", "GamePlay Canvas/Exit Question/Box/No",
            "GamePlay Canvas/Exit Button", "GamePlay Canvas/Chat Button", "GamePlay Canvas/Coins",
            "GamePlay Canvas/Chat Window Backdrop/Chat Window/Send", "GamePlay Canvas/Result/Back To Result",
        ],
        ["social"] = ["SocialSignInWindow/Panel/SignIn", "SocialSignInWindow/Panel/SignUp", "SocialSignInWindow/Panel/Cancel"],
    };

    /// <summary>
    /// Crosses each key with both languages, so the five screens give ten cases, and a screen added
    /// to the table is tested without a change here.
    /// </summary>
    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in Buttons.Keys)
            foreach (var language in new[] { Localization.EnglishSet, Localization.ArabicSet })
                data.Add(screen, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_pressed_buttons_are_at_their_paths(string screen, string language)
    {
        // The host comes first, because the builders and the lookup need a current world, and it
        // is disposed even when the assertion fails.
        using var game = new PresentationHost();
        Localization.CurrentLanguageSet = language;
        Build(screen);

        // Collects every failing path instead of stopping at the first, so one run names them all.
        // A path fails both when nothing is there and when the object there carries no Button.
        var missing = Buttons[screen].Where(path => At(path)?.GetComponent<Button>() == null).ToList();

        Assert.Empty(missing);
    }

    /// <summary>The object at a path from a scene root, hidden ones too (panels wait hidden until they are shown).</summary>
    private static GameObject? At(string path)
    {
        // For "Canvas/Mode2/Play" this finds the root Canvas, then its child Mode2, then that
        // one's child Play. Where siblings share a name, the first one is followed and the others
        // are not tried.
        var names = path.Split('/');
        var found = World.Current.RootObjects().FirstOrDefault(r => r.Name == names[0])?.Transform;
        foreach (var name in names.Skip(1))
        {
            // A part that was not found ends the walk with null, which the caller counts as a
            // missing button.
            if (found == null) return null;
            found = Enumerable.Range(0, found.ChildCount).Select(found.GetChild).FirstOrDefault(c => c.GameObject.Name == name);
        }
        return found?.GameObject;
    }

    private static void Build(string screen)
    {
        switch (screen)
        {
            case "menu":
                // The sequence is walked to its end so that every step of the build has run; the
                // yielded values are not needed.
                foreach (var _ in MainMenuSceneBuilder.Build()) { }
                break;
            case "startup":
                foreach (var _ in StartupSceneBuilder.Build(new WayInOptions())) { }
                break;
            case "hub":
                foreach (var _ in MainMenuHubBuilder.Build()) { }
                break;
            case "match":
                // Static references outlive a test's world, so those of an earlier match are
                // dropped before a new controller is made.
                PhotonController.instance = null;
                GameManager.instance = null;
                var photon = new GameObject("Photon Controller").AddComponent<PhotonController>();
                // Two players, numbered 1 and 2 and named P0 and P1, are in the list before the
                // match scene is built.
                for (var i = 0; i < 2; i++) photon.players.Add(new BotPhotonPlayer(true, i + 1, "P" + i));
                GamePlaySceneBuilder.Build();
                break;
            case "social":
                // The window builds itself when a sign-in asks; its layout needs no prompt.
                var window = new GameObject(SocialSignInWindow.ObjectName).AddComponent<SocialSignInWindow>();
                // Build is not public, so it is called by its name as text: renaming it still
                // compiles, but GetMethod then returns null and this case fails with a null
                // reference.
                typeof(SocialSignInWindow).GetMethod("Build", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                    .Invoke(window, null);
                break;
        }
    }
}
