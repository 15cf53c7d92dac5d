using Tallomir.Engine;

namespace Tallomir.Game.Presentation;

/// <summary>Removes its object as soon as it wakes: for helpers that only exist while a scene is put together.</summary>
public sealed class DestroyOnStart : MonoBehaviour
{
    protected override void Awake() => Destroy(GameObject);
}
