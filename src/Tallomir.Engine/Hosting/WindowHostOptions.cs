namespace Tallomir.Engine;

/// <summary>How a <see cref="WindowHost"/> opens its window.</summary>
public sealed class WindowHostOptions
{
    public string Title { get; set; } = "Tallomir";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Opens the audio device (sound is silent without error where there is none).</summary>
    public bool Audio { get; set; } = true;

    /// <summary>The colour the frame is cleared to before the render hooks draw.</summary>
    public Color Background { get; set; } = Color.FromHex("#10161C");

    /// <summary>Stops after this many frames (with <see cref="ScreenshotPath"/>: saves that frame first).</summary>
    public int? ExitAfterFrames { get; set; }

    /// <summary>A PNG file the last frame is saved to when <see cref="ExitAfterFrames"/> is reached.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The clock the world runs on; the machine's own by default. A test passes a <see cref="ManualClock"/> and moves it.</summary>
    public IClock? Clock { get; set; }

    /// <summary>Where the host writes what goes wrong on the loop; standard error by default.</summary>
    public Action<string>? Log { get; set; }
}
