/*
 * Maps each sound name to the method that renders it, and writes the results as WAV files.
 * WriteAll goes through the table in order, rendering, saving and reporting one sound at a time.
 */
namespace Tallomir.AssetGen.Sounds;

/// <summary>Every sound of the game under the file name the scenes load it by (the effect or music name).</summary>
public static class SoundBank
{
    /// <summary>
    /// Holds methods, not finished tracks, so nothing is rendered until WriteAll calls it.
    /// </summary>
    public static readonly (string Name, Func<Track> Make)[] All =
    {
        ("ButtonClick", Effects.ButtonClick),
        ("GameLose", Effects.GameLose),
        ("GameWin", Effects.GameWin),
        ("CoinCollect", Effects.CoinCollect),
        ("ChatPopMe", Effects.ChatPopMe),
        ("ChatPopOther", Effects.ChatPopOther),
        ("DealingCard", Effects.DealingCard),
        ("LeaveCard", Effects.LeaveCard),
        ("MatchCard", Effects.MatchCard),
        ("QuinrowFormed", Effects.QuinrowFormed),
        ("TakeCard", Effects.TakeCard),
        ("Wow", Effects.Wow),
        ("Oh", Effects.Oh),
        ("DailyGiftCardClick", Effects.DailyGiftCardClick),
        ("CoinDrop", Effects.CoinDrop),
        ("MainMenuMusic", Music.MainMenuMusic),
        ("GamePlaymusic1", Music.GamePlaymusic1),
    };

    /// <summary>
    /// A null filter writes everything. Otherwise the name must match exactly, including case; an
    /// unknown name writes nothing and raises no error.
    /// </summary>
    public static void WriteAll(string folder, string? only = null)
    {
        foreach (var (name, make) in All)
        {
            // Tested before rendering, so skipped sounds cost nothing.
            if (only != null && only != name) continue;
            var track = make();
            Wav.Write(Path.Combine(folder, name + ".wav"), track);
            Console.WriteLine($"sounds/{name}.wav  {track.Seconds:0.000} s");
        }
    }
}
