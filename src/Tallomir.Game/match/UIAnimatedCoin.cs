using System.Numerics;
using Tallomir.Engine;
using Tallomir.Game.Presentation;

namespace Tallomir.Game.Match;

/// <summary>A coin flying into the coin counter at a fixed speed, shrinking as it goes.</summary>
public sealed class UIAnimatedCoin : MonoBehaviour
{
    public const float Speed = 1500f;

    public bool animate;
    public Vector3 endPosition;
    public float animateSpeed;

    private Vector3 startScale = Vector3.One;

    /// <summary>Starts the flight; the coin always moves at 1500 units per second, whatever <paramref name="speed"/> says.</summary>
    public void Animate(Vector3 startPos, Vector3 EndPos, float speed)
    {
        Transform.Position = startPos;
        endPosition = EndPos;
        animateSpeed = Speed;
        startScale = Transform.LocalScale;
        animate = true;
    }

    protected override void Update()
    {
        if (!animate) return;
        Transform.Position = GameManager.MoveTowards(Transform.Position, endPosition, animateSpeed * Time.DeltaTime);
        var target = startScale / 3f;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(Toward(scale.X, target.X), Toward(scale.Y, target.Y), scale.Z);
        if (Vector3.Distance(Transform.Position, endPosition) >= 0.11f) return;
        animate = false;
        SoundManager.Instance?.PlaySound(GameSfx.CoinCollect);
        Destroy(GameObject);
    }

    private static float Toward(float value, float target) =>
        value > target ? Math.Max(target, value - 0.02f) : Math.Min(target, value + 0.02f);
}
