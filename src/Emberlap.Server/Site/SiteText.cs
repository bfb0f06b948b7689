namespace Emberlap.Server.Site;

/// <summary>The site's own texts in one language. Placeholders are {0}, {1} as in composite formatting.</summary>
public sealed record SiteText
{
    /// <summary>The page's language tag (the html element's lang).</summary>
    public required string Tag { get; init; }

    /// <summary>Which name list of the game's texts the tracks and cars are named from.</summary>
    public required string GameLanguage { get; init; }

    public required string SiteName { get; init; }
    public required string Tracks { get; init; }
    public required string AllTracks { get; init; }
    public required string NoRecords { get; init; }
    public required string Rank { get; init; }
    public required string Player { get; init; }
    public required string Car { get; init; }
    public required string Time { get; init; }
    public required string Track { get; init; }
    public required string Verified { get; init; }
    public required string NotVerified { get; init; }
    public required string PlayerOnBoard { get; init; }
    public required string PlayersOnBoard { get; init; }
    public required string PageOf { get; init; }
    public required string Previous { get; init; }
    public required string Next { get; init; }
    public required string UnnamedPlayer { get; init; }
    public required string PublicId { get; init; }
    public required string BestLaps { get; init; }
    public required string RecordTitle { get; init; }
    public required string RankOnTrack { get; init; }
    public required string FormerBest { get; init; }
    public required string Splits { get; init; }
    public required string Split { get; init; }
    public required string ToBest { get; init; }
    public required string GraphCaption { get; init; }
    public required string GraphBest { get; init; }
    public required string IsTheBest { get; init; }
    public required string NoSplits { get; init; }
    public required string NoBestSplits { get; init; }
    public required string DownloadGhost { get; init; }
    public required string GhostHint { get; init; }
    public required string NoGhost { get; init; }
    public required string NotFound { get; init; }
    public required string Unavailable { get; init; }
    public required string TrackFallback { get; init; }
    public required string CarFallback { get; init; }
    public required string CoursesOfTheDay { get; init; }
    public required string DayCourse { get; init; }
    public required string TodaysCourse { get; init; }
    public required string NewestCourses { get; init; }
    public required string MostRacedCourses { get; init; }
    public required string NoCourses { get; init; }
    public required string CourseBy { get; init; }
    public required string RaceOnce { get; init; }
    public required string RacedTimes { get; init; }

    public static readonly SiteText English = new()
    {
        Tag = "en",
        GameLanguage = "english",
        SiteName = "Emberlap leaderboards",
        Tracks = "Tracks",
        AllTracks = "All tracks",
        NoRecords = "No records yet.",
        Rank = "Rank",
        Player = "Player",
        Car = "Car",
        Time = "Time",
        Track = "Track",
        Verified = "verified",
        NotVerified = "not verified",
        PlayerOnBoard = "1 player",
        PlayersOnBoard = "{0} players",
        PageOf = "Page {0} of {1}",
        Previous = "Previous",
        Next = "Next",
        UnnamedPlayer = "Player {0}",
        PublicId = "Player number {0}",
        BestLaps = "Best laps",
        RecordTitle = "{0} on {1}",
        RankOnTrack = "{0}",
        FormerBest = "A former best of this player",
        Splits = "Splits",
        Split = "Split",
        ToBest = "To the best",
        GraphCaption = "Seconds behind the track's best at each piece boundary (below the line: ahead)",
        GraphBest = "best",
        IsTheBest = "This is the track's best run.",
        NoSplits = "This record has no splits.",
        NoBestSplits = "The track's best has no splits to compare with.",
        DownloadGhost = "Download the ghost file",
        GhostHint = "Race it in the game: emberlap --ghost FILE, or drop the file onto the game's window.",
        NoGhost = "No ghost file is kept for this record.",
        NotFound = "There is no such page.",
        Unavailable = "The leaderboards are unavailable right now; try again shortly.",
        TrackFallback = "Track {0}",
        CarFallback = "Car {0}",
        CoursesOfTheDay = "Course of the day",
        DayCourse = "Course of the day {0}",
        TodaysCourse = "Today, {0}",
        NewestCourses = "Newest courses",
        MostRacedCourses = "Most raced courses",
        NoCourses = "No courses shared yet.",
        CourseBy = "by {0}",
        RaceOnce = "1 race",
        RacedTimes = "{0} races",
    };

    public static readonly SiteText Korean = new()
    {
        Tag = "ko",
        GameLanguage = "korean",
        SiteName = "Emberlap 순위표",
        Tracks = "트랙",
        AllTracks = "모든 트랙",
        NoRecords = "아직 기록이 없습니다.",
        Rank = "순위",
        Player = "플레이어",
        Car = "차량",
        Time = "기록",
        Track = "트랙",
        Verified = "검증됨",
        NotVerified = "검증 안 됨",
        PlayerOnBoard = "플레이어 1명",
        PlayersOnBoard = "플레이어 {0}명",
        PageOf = "{0} / {1} 페이지",
        Previous = "이전",
        Next = "다음",
        UnnamedPlayer = "플레이어 {0}",
        PublicId = "플레이어 번호 {0}",
        BestLaps = "최고 기록",
        RecordTitle = "{1} · {0}",
        RankOnTrack = "{0}위",
        FormerBest = "이 플레이어의 이전 최고 기록",
        Splits = "구간 기록",
        Split = "구간",
        ToBest = "최고 기록 대비",
        GraphCaption = "구간 경계마다 트랙 최고 기록보다 늦은 초 (선 아래: 앞섬)",
        GraphBest = "최고",
        IsTheBest = "이 기록이 트랙 최고 기록입니다.",
        NoSplits = "이 기록에는 구간 기록이 없습니다.",
        NoBestSplits = "비교할 트랙 최고 기록의 구간 기록이 없습니다.",
        DownloadGhost = "고스트 파일 내려받기",
        GhostHint = "게임에서 겨루기: emberlap --ghost 파일, 또는 파일을 게임 창에 끌어다 놓으세요.",
        NoGhost = "이 기록의 고스트 파일은 보관되지 않았습니다.",
        NotFound = "그런 페이지는 없습니다.",
        Unavailable = "지금은 순위표를 볼 수 없습니다. 잠시 후 다시 시도하세요.",
        TrackFallback = "트랙 {0}",
        CarFallback = "차량 {0}",
        CoursesOfTheDay = "오늘의 코스",
        DayCourse = "오늘의 코스 {0}",
        TodaysCourse = "오늘 · {0}",
        NewestCourses = "최신 코스",
        MostRacedCourses = "인기 코스",
        NoCourses = "아직 공유된 코스가 없습니다.",
        CourseBy = "{0} 제작",
        RaceOnce = "1회",
        RacedTimes = "{0}회",
    };

    /// <summary>How often a shared course was raced, in words.</summary>
    public string Raced(long count) => count == 1 ? RaceOnce : Format(RacedTimes, count);

    /// <summary>How many players a board holds, in words.</summary>
    public string Players(long count) => count == 1 ? PlayerOnBoard : Format(PlayersOnBoard, count);

    public string Format(string pattern, params object[] values) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, values);
}
