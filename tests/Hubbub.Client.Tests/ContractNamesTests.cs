/*
 * Pins, by reflection and by literal lists, the names, field orders and numbers that code
 * elsewhere refers to as plain text. Each test stands alone: the type tests look into the game or
 * client assembly, the template test fills a registry through ClientContent, and the message test
 * compares constants. The expected values are written out by hand, so a rename that an editor
 * carries through the whole solution still fails here. Change a literal only together with
 * whatever reads that name or number at the other end.
 */
using System.Reflection;
using Hubbub.Client.Content;
using Hubbub.Game.Net;

namespace Hubbub.Client.Tests;

/// <summary>
/// Names that peers, templates and the game's own conventions fix, and that a tidy-up must
/// therefore never rename: the wire records and their members in order (the record form writes
/// them so), the template paths that are loaded by name (some of them from the network), the
/// screen classes, and the game's required type names, spelling included. The game assembly
/// holds what the server needs; the client assembly the screens, adverts and network I/O.
/// </summary>
public sealed class ContractNamesTests
{
    /// <summary>
    /// Each assembly is reached through a type known to live in it, so moving GameManager or
    /// ClientContent to another project would silently change which assembly the tests search.
    /// </summary>
    private static readonly Assembly GameAssembly = typeof(Hubbub.Game.Room.GameManager).Assembly;
    private static readonly Assembly ClientAssembly = typeof(ClientContent).Assembly;

    [Theory]
    [InlineData("ResponseData`1", "desc result data")]
    [InlineData("WsGameData`1", "seq data")]
    [InlineData("WsGameData2", "seq")]
    [InlineData("User", "id nickname integral score banTime")]
    [InlineData("LoginData", "token")]
    [InlineData("EmptyData", "")]
    [InlineData("MatchData", "time waitingForPlayers")]
    [InlineData("GameList", "list")]
    [InlineData("GameData", "id name prefabName description state needGold openLevel")]
    [InlineData("AdviseConfig", "isOpen appId appKey matchAdvId")]
    [InlineData("WsRoom", "roomInfo serverUrl")]
    [InlineData("WsRoomInfo", "roomId players games scores randomSeed")]
    [InlineData("WsPlayer", "playerID nickname")]
    [InlineData("MatchAwardNotify", "integral")]
    [InlineData("FrameDatas", "frameDatas")]
    [InlineData("FrameData", "frameID inputDatas")]
    [InlineData("FrameInputData", "playerID actionID")]
    [InlineData("FrameSendAction", "roomID inputData")]
    [InlineData("GameStateChangeNotify", "roomID gameID state")]
    [InlineData("GameInfoNotify", "roomID games")]
    [InlineData("GameScoresNotify", "roomID originScores scores isOver gameID awradIntegrals")]
    [InlineData("StartGameNotify", "gameID")]
    [InlineData("EndGameNotify", "scores awradIntegral")]
    [InlineData("GamePicksNotify", "roomID picks remainingMs")]
    [InlineData("GamePick", "playerID games")]
    public void WireRecordsKeepTheirNamesAndMemberOrder(string type, string fields)
    {
        // GetType wants the full CLR name, where a generic type carries its number of type
        // parameters after a backtick. It returns null for an unknown name, so a renamed or moved
        // record fails on the next line.
        var record = GameAssembly.GetType("Hubbub.Game.Net." + type);
        Assert.NotNull(record);
        // Reflection promises no order for GetFields, so the fields are sorted by metadata token,
        // which follows their declaration. Properties, static fields and non-public fields are not
        // seen.
        var declared = record.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).Select(f => f.Name);
        // One joined string checks names, count and order together: swapping the two fields of
        // MatchData would give "waitingForPlayers time" and fail.
        Assert.Equal(fields, string.Join(' ', declared));
    }

    [Theory]
    [InlineData("game", "GameManager SyncMgr BaseGameLogic BasePlayerLogic BaseProps EmptyPlayerLogic PlayerTrigger IGameLogic IPlayerLogic IPlayable IProps PlayerAction PlayerColor MoveAction FaceDir")]
    [InlineData("game", "BombLogic BombTagLogic BombTagPlayerLogic CandyAward CandyRainLogic BlockLogic PaintMasterLogic FlashingFloorLogic FrashPrickBlock ShootGameLogic BulletController PlayerController CollapseLogic AutoBombBlockLogic AutoDismissBlock PrickBlockLogic SpringBlockLogic SpringDirection")]
    [InlineData("client", "GlobalManager UIManagerTa CommonUtil ATCallbackListener")]
    [InlineData("client", "HttpUtil WebsocketUtil")]
    [InlineData("client", "UILoginScreen UILoginLogic UILoginViewModel UIHomeScreen UIHomeLogic UIHomeViewModel UIMatchScreen UIMatchLogic UIMatchViewModel")]
    [InlineData("client", "UISelectGameScreen UISelectGameLogic UISelectGameViewModel UILoadingGameScreen UILoadingGameLogic UILoadingGameViewModel")]
    [InlineData("client", "UIGameInfoScreen UIGameInfoLogic UIGameInfoViewmodel UIPlayerControllerScreen UIPLayerControllerLogic")]
    [InlineData("client", "UIGameOverScreen UIGameOverLogic UIGameOverViewModel UIGameRateScreen UIGameRateLogic UIGameRateViewmodel")]
    [InlineData("client", "UINoIntegralScreen UINoIntegralLogic UINoIntegralViewModel UISwitchServerScreen UISwitchServerLogic UISwitchServerViewModel")]
    public void RequiredTypeNamesStandAsSpelledInTheirAssembly(string assembly, string names)
    {
        // Anything other than "game" selects the client assembly. Only the short name is compared,
        // so a type may change its namespace, but the ordinal set keeps case:
        // UIPLayerControllerLogic needs its capital L and UIGameInfoViewmodel its small m.
        var types = (assembly == "game" ? GameAssembly : ClientAssembly).GetTypes().Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        Assert.All(names.Split(' '), name => Assert.Contains(name, types));
    }

    [Fact]
    public void TemplatesLoadedByNameAreRegistered()
    {
        // Contains proves only that a name is registered; no template is built here. The name
        // doubles as the failure message, since a bare false would not say which one is missing.
        var registry = ClientContent.RegisterAll();
        string[] screens = ["UILogin", "UIHome", "UIMatch", "UISelectGame", "UILoadingGame", "UIGameInfo", "UIPlayerController", "UIGameOver", "UIGameRate", "UINoIntegral", "UISwitchServer", "UIReconnecting", "toast"];
        string[] games = ["BombTag", "CandyRain", "PaintMaster", "FlashingFloor", "Shooting", "Collapse"];
        Assert.All(screens, name => Assert.True(registry.Contains(name), name));
        // A game's folder and template share its name, so "BombTag" is looked up as
        // "Prefabs/BombTag/BombTag".
        Assert.All(games, name => Assert.True(registry.Contains($"Prefabs/{name}/{name}"), name));
        // Range(1, 3) starts at 1 and yields three numbers, so player1, player2 and player3 are
        // checked.
        Assert.All(Enumerable.Range(1, 3), n => Assert.True(registry.Contains("Character/Vector Parts 1/player" + n), n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void MessageNumbersAreTheOnesBothEndsSpeak()
    {
        // The two lists are matched by position, for example 1004 with SetGameResultReq and 2000
        // with FrameDatas. A new message number has to go into both at the same place.
        Assert.Equal(
            [1004, 1006, 1010, 1014, 1016, 2000, 2002, 2003, 2004, 2005, 2006, 2007, 2008, 2009],
            new[] { Seq.SetGameResultReq, Seq.GamePlayerActionReq, Seq.SetGameReadyReq, Seq.SetGamesReq, Seq.LeaveRoomReq, Seq.FrameDatas, Seq.GameStateChangeNotify, Seq.RoomAssignment, Seq.GameInfoNotify, Seq.GameScoresNotify, Seq.StartGameNotify, Seq.EndGameNotify, Seq.MatchAwardNotify, Seq.GamePicksNotify });
    }
}
