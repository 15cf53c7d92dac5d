using System.Globalization;
using Tallomir.Engine;
using Tallomir.Engine.UI;
using Tallomir.Game.Presentation;
using Tallomir.Services.Client.Ads;

namespace Tallomir.Game.Rewards;

/// <summary>
/// Plays a house video over the whole screen on real time: its scenes one after the other, the seconds left
/// until the reward, and a skip button once the view may be skipped. At its end the view is finished (the ads
/// service then decides on its own clock); a skip ends it without a reward.
/// </summary>
public sealed class HouseVideoPlayer : MonoBehaviour
{
    public const string ObjectName = "HouseVideoPlayer";

    public static HouseVideoPlayer? current;

    public AdsPlayback? playback;
    public Text? countdown;
    public Text? caption;
    public Button? skipButton;
    public Text? skipLabel;

    /// <summary>The scenes as built: when each plays and how it moves (its own time from 0 to 1).</summary>
    public List<(double Start, double End, GameObject Group, string Caption, Action<float> Animate)> scenes = [];

    /// <summary>Real seconds the video has played.</summary>
    public double played { get; private set; }

    private double startedAt = double.NaN;

    /// <summary>The ads client calls this with a view to play.</summary>
    public static void Present(AdsPlayback playback)
    {
        ArgumentNullException.ThrowIfNull(playback);
        current?.Close();
        current = Scenes.VideoPlayerBuilder.Build(playback);
    }

    public double length => playback?.View.LengthSeconds ?? 0;

    public void Skip()
    {
        if (playback == null || played < playback.View.SkipAfterSeconds) return;
        SoundManager.Instance?.PlayClickSound();
        playback.Skip();
        Close();
    }

    protected override void Update()
    {
        if (playback == null) return;
        if (double.IsNaN(startedAt)) startedAt = Time.RealtimeSinceStartupAsDouble;
        played = Time.RealtimeSinceStartupAsDouble - startedAt;
        if (played >= length)
        {
            SoundManager.Instance?.PlaySound(GameSfx.CoinDrop);
            playback.Finish();
            Close();
            return;
        }
        foreach (var (start, end, group, text, animate) in scenes)
        {
            var on = played >= start && played < end;
            if (group.ActiveSelf != on) group.SetActive(on);
            if (!on) continue;
            animate((float)((played - start) / (end - start)));
            if (caption != null && caption.Value != text) caption.Value = text;
        }
        var left = (int)Math.Ceiling(length - played);
        if (countdown != null) countdown.Value = string.Format(CultureInfo.InvariantCulture, RewardsText.Get(RewardsText.VideoEndsIn), left);
        var skipIn = (int)Math.Ceiling(playback.View.SkipAfterSeconds - played);
        if (skipButton != null) skipButton.Interactable = skipIn <= 0;
        if (skipLabel != null)
            skipLabel.Value = skipIn > 0
                ? string.Format(CultureInfo.InvariantCulture, RewardsText.Get(RewardsText.SkipIn), skipIn)
                : RewardsText.Get(RewardsText.Skip);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
        // A player torn down mid-view (the scene changed) leaves nothing due.
        if (playback is { IsOpen: true } open) open.Fail("The video was closed before its end.");
    }

    private void Close()
    {
        if (current == this) current = null;
        if (!IsDestroyed) Destroy(GameObject);
    }

    /// <summary>The caption of a scene in the current language.</summary>
    public static string Caption(HouseVideos.Scene scene) => Localization.IsArabicActive ? scene.Arabic : scene.English;
}
