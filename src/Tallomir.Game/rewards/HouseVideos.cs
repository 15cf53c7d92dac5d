namespace Tallomir.Game.Rewards;

/// <summary>
/// The house videos: short films the game plays from its own art instead of a video file, each a timed list of
/// scenes with a caption in both languages. The ads service names the video and its length; the scenes share the
/// length by their weights.
/// </summary>
public static class HouseVideos
{
    /// <summary>What a scene shows.</summary>
    public enum SceneKind
    {
        /// <summary>The game's title on the felt.</summary>
        Title,

        /// <summary>A corner of the board with chips coming onto its cells.</summary>
        Board,

        /// <summary>A hand of cards fanning out.</summary>
        Hand,

        /// <summary>Five chips in a row lighting up as a line.</summary>
        Line,

        /// <summary>Coins raining onto the winner's pile.</summary>
        Coins,
    }

    public sealed record Scene(SceneKind Kind, float Weight, string English, string Arabic, string Card = "");

    private static readonly Scene Opening = new(SceneKind.Title, 1f, "Cards, chips and lines of five", "ورق وفيش وخطوط من خمسة");
    private static readonly Scene Closing = new(SceneKind.Coins, 1f, "Play Tallomir now and win coins!", "العب تالومير الآن واربح العملات!");

    public static readonly IReadOnlyDictionary<string, IReadOnlyList<Scene>> Scripts = new Dictionary<string, IReadOnlyList<Scene>>(StringComparer.Ordinal)
    {
        ["board-tour"] =
        [
            Opening,
            new(SceneKind.Hand, 1.2f, "Every card in your hand matches two cells of the board", "كل ورقة في يدك تطابق خانتين على اللوحة"),
            new(SceneKind.Board, 1.4f, "Play a card and put your chip on its cell", "العب ورقة وضع فيشتك على خانتها"),
            new(SceneKind.Line, 1.4f, "Five chips in a row make a line", "خمس فيشات في صف تصنع خطا"),
            Closing,
        ],
        ["jokers"] =
        [
            Opening,
            new(SceneKind.Hand, 1.2f, "Red jacks put a chip on any empty cell", "الولد الأحمر يضع فيشة على أي خانة فارغة", "j-red-heart"),
            new(SceneKind.Board, 1.3f, "Black jacks take an opponent's chip away", "الولد الأسود يزيل فيشة الخصم", "j-tree"),
            new(SceneKind.Line, 1.2f, "The corners count for everybody", "الأركان تحسب للجميع"),
            Closing,
        ],
        ["quinrow"] =
        [
            Opening,
            new(SceneKind.Board, 1.2f, "Two, three or four players at one table", "لاعبان أو ثلاثة أو أربعة على طاولة واحدة"),
            new(SceneKind.Line, 1.4f, "Complete your lines before the others", "أكمل خطوطك قبل الآخرين"),
            new(SceneKind.Coins, 1.3f, "The winners take the stakes of every side", "الفائزون يأخذون رهانات كل الأطراف"),
            Closing,
        ],
    };

    /// <summary>The scenes of a video; a name this build does not know plays the first video, so a newer service still shows something.</summary>
    public static IReadOnlyList<Scene> Script(string video) => Scripts.TryGetValue(video, out var scenes) ? scenes : Scripts["board-tour"];

    /// <summary>When each scene starts and ends within a video of <paramref name="lengthSeconds"/>.</summary>
    public static IReadOnlyList<(Scene Scene, double Start, double End)> Timeline(string video, double lengthSeconds)
    {
        var scenes = Script(video);
        var total = scenes.Sum(s => s.Weight);
        var timeline = new List<(Scene, double, double)>();
        var at = 0.0;
        foreach (var scene in scenes)
        {
            var end = at + lengthSeconds * scene.Weight / total;
            timeline.Add((scene, at, end));
            at = end;
        }
        return timeline;
    }
}
