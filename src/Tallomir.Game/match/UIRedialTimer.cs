/*
 * Counts a turn up from the real-time clock and shows the elapsed share on a ring. StartTimer
 * stamps the start, PauseTimer and ResumeTimer total the time spent paused, and Update recomputes
 * the elapsed time from those values, so frame rate causes no drift. On reaching timerMaxTime,
 * Update runs onTimerFinish; StopTimer ends the count without running it.
 */
using Tallomir.Engine;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Match;

/// <summary>The ring that counts a turn down around the picture of the seat whose turn it is; it counts real time.</summary>
public sealed class UIRedialTimer : MonoBehaviour
{
    public GameObject? timerUI;
    public Image? redialFill;
    /// <summary>
    /// Length of a turn in seconds; it is a divisor, so keep it above zero.
    /// </summary>
    public float timerMaxTime = 60f;
    public Color normalColor = new(0.2f, 0.85f, 0.35f);
    public Color warningColor = new(0.95f, 0.25f, 0.2f);
    public float fillAmount;
    public float timer;
    public bool timerStarted;
    public bool paused;
    public float startTime;
    public float startPauseTime;
    public float pauseTime;
    /// <summary>
    /// Seconds treated as already used: 15 of 60 starts the ring at 0.25 with 45 left.
    /// </summary>
    public float skipTime;

    /// <summary>The actions run when the time is up.</summary>
    public readonly UIEvent onTimerFinish = new();

    public void StartTimer(float skippingTime)
    {
        skipTime = skippingTime;
        startTime = Time.RealtimeSinceStartup;
        pauseTime = 0;
        paused = false;
        timer = Math.Clamp(skippingTime, 0, timerMaxTime);
        fillAmount = timer / timerMaxTime;
        timerStarted = true;
        timerUI?.SetActive(true);
    }

    public void StopTimer()
    {
        timerStarted = false;
        paused = false;
        timer = 0;
        fillAmount = 0;
        pauseTime = 0;
        timerUI?.SetActive(false);
    }

    public void PauseTimer()
    {
        if (!timerStarted || paused) return;
        paused = true;
        startPauseTime = Time.RealtimeSinceStartup;
    }

    public void ResumeTimer()
    {
        if (!paused) return;
        paused = false;
        pauseTime += Time.RealtimeSinceStartup - startPauseTime;
    }

    /// <summary>Seconds left of the turn.</summary>
    public float Remaining => timerStarted ? timerMaxTime - timer : 0;

    protected override void Update()
    {
        if (redialFill != null)
        {
            // Drawn before the running check, so the zero set by StopTimer still reaches the ring.
            redialFill.FillAmount = fillAmount;
            redialFill.Color = timer > 0.75f * timerMaxTime ? warningColor : normalColor;
        }
        if (!timerStarted || paused) return;
        timer = Math.Clamp(Time.RealtimeSinceStartup - startTime - pauseTime + skipTime, 0, timerMaxTime);
        fillAmount = timer / timerMaxTime;
        if (timer < timerMaxTime) return;
        // Cleared before the handlers run, so they read Remaining as 0.
        timerStarted = false;
        onTimerFinish.Invoke();
        timerUI?.SetActive(false);
    }
}
