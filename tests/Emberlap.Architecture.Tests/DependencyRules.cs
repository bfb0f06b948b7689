using System.Reflection;
using ArchUnitNET.Domain;
using Assembly = System.Reflection.Assembly;
using ArchUnitNET.Fluent;
using ArchUnitNET.Loader;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Emberlap.Architecture.Tests;

/// <summary>
/// Which code may see which: the libraries (Logging, Platform, Protocol) never see the game or the desktop
/// program; inside the game, data/ sees nothing else of the game and race/ sees no screen, online or
/// autopilot type (it reaches them through the interfaces it declares); only the desktop program sees Raylib,
/// and its renderer draws from the platform's rendering descriptions alone.
/// </summary>
internal static class DependencyRules
{
    public static readonly Assembly Logging = typeof(Emberlap.Logging.ILog).Assembly;
    public static readonly Assembly Platform = typeof(Emberlap.Platform.Scenes.Scene).Assembly;
    public static readonly Assembly Protocol = typeof(Emberlap.Protocol.Online.ReplaySave).Assembly;
    public static readonly Assembly Game = typeof(Emberlap.Game.GameBootstrap).Assembly;
    public static readonly Assembly Desktop = typeof(Emberlap.Desktop.Program).Assembly;
    public static readonly Assembly Server = typeof(Emberlap.Server.Program).Assembly;

    public static readonly Assembly[] Shipped = [Logging, Platform, Protocol, Game, Desktop, Server];

    public static ArchUnitNET.Domain.Architecture Load(params Assembly[] assemblies) => new ArchLoader().LoadAssemblies(assemblies).Build();

    // Types the compiler adds to an assembly (constant arrays, closures' holders) belong to no folder.
    private static bool IsOwnType(IType type) => !type.Name.StartsWith('<');

    public static IArchRule LibrariesSeeNoGame() =>
        Types().That().ResideInAssembly(Logging).Or().ResideInAssembly(Platform).Or().ResideInAssembly(Protocol)
            .Should().NotDependOnAny(Types().That().ResideInAssembly(Game).Or().ResideInAssembly(Desktop))
            .Because("the libraries are built on by the game, never the other way round");

    public static IArchRule DataSeesNothingElseOfTheGame() =>
        Types().That().ResideInNamespaceOrBelow("Emberlap.Game.Data")
            .Should().NotDependOnAny(Types().That().ResideInAssembly(Game).And().DoNotResideInNamespaceOrBelow("Emberlap.Game.Data")
                .And().FollowCustomPredicate(IsOwnType, "are the game's own"))
            .Because("the data library serves the game and knows nothing of it");

    public static IArchRule RaceSeesNoScreensOnlineOrAutopilot() =>
        Types().That().ResideInNamespaceOrBelow("Emberlap.Game.Race")
            .Should().NotDependOnAny(Types().That().ResideInNamespaceOrBelow("Emberlap.Game.Screens")
                .Or().ResideInNamespaceOrBelow("Emberlap.Game.Online")
                .Or().ResideInNamespaceOrBelow("Assets.Script.PacketHandler")
                .Or().ResideInNamespaceOrBelow("Emberlap.Game.Autopilot"))
            .Because("the race reaches screens, analytics, online services and its driver through the interfaces of race/ports");

    public static IArchRule OnlyDesktopSeesRaylib() =>
        Types().That().DoNotResideInAssembly(Desktop)
            .Should().NotDependOnAny(Types().That().ResideInNamespaceOrBelow("Raylib_cs"))
            .Because("the game describes what is drawn and played; the desktop program draws and plays it");

    public static IArchRule RendererReadsOnlyThePlatformsDescriptions() =>
        Types().That().ResideInNamespaceOrBelow("Emberlap.Desktop.Rendering")
            .Should().NotDependOnAny(Types().That().ResideInAssembly(Game))
            .Because("the renderer draws what the platform's rendering types describe (the outline effect too)");

    public static IEnumerable<(string Name, IArchRule Rule)> All() =>
    [
        (nameof(LibrariesSeeNoGame), LibrariesSeeNoGame()),
        (nameof(DataSeesNothingElseOfTheGame), DataSeesNothingElseOfTheGame()),
        (nameof(RaceSeesNoScreensOnlineOrAutopilot), RaceSeesNoScreensOnlineOrAutopilot()),
        (nameof(OnlyDesktopSeesRaylib), OnlyDesktopSeesRaylib()),
        (nameof(RendererReadsOnlyThePlatformsDescriptions), RendererReadsOnlyThePlatformsDescriptions()),
    ];
}
