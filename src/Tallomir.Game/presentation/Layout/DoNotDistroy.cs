using Tallomir.Engine;

namespace Tallomir.Game.Presentation;

/// <summary>Keeps its object alive across every later scene change.</summary>
public sealed class DoNotDistroy : MonoBehaviour
{
    protected override void Start() => DontDestroyOnLoad(GameObject);
}
