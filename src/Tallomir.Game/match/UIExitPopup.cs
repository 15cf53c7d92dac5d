using Tallomir.Engine;

namespace Tallomir.Game;

/// <summary>The question before leaving a match.</summary>
public sealed class UIExitPopup : MonoBehaviour
{
    public void OnYesClicked()
    {
        if (PhotonController.instance is { } photon) photon.leaveRoom(_ => SceneManager.LoadScene(GameManager.MainMenuSceneName));
        else SceneManager.LoadScene(GameManager.MainMenuSceneName);
    }

    public void OnNoClicked() => GameObject.SetActive(false);
}
