namespace Tallomir.Game.Presentation;

/// <summary>The game's sound effects; the number is the index into <see cref="SoundManager.sfxSounds"/>.</summary>
public enum GameSfx
{
    ButtonClick = 0,
    GameLose = 1,
    GameWin = 2,
    CoinCollect = 3,
    ChatPopMe = 4,
    ChatPopOther = 5,
    DealingCard = 6,
    LeaveCard = 7,
    MatchCard = 8,
    QuinrowFormed = 9,
    TakeCard = 10,
    Wow = 11,
    Oh = 12,
    DailyGiftCardClick = 13,
    CoinDrop = 14,
}

/// <summary>The game's music pieces; the number is the index into <see cref="SoundManager.musicSounds"/>.</summary>
public enum GameMusic
{
    MainMenuMusic = 0,
    GamePlaymusic1 = 1,
}
