using System.Net.Http.Headers;
using System.Text.Json;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;
using Hubbub.Server.Rest;
using Hubbub.Server.Rooms;
using Hubbub.Server.Wire;

namespace Hubbub.Server.Tests.Fuzz;

/// <summary>
/// A fuzz target for every parser a peer can reach: the backend's reading of REST bodies (alone
/// and through a real backend's handlers) and of room messages, and the client's reading of the
/// lobby's and the room's messages. Run longer with bench/fuzz.sh.
/// </summary>
[Trait("Category", "Fuzz")]
public sealed class ParserFuzzTests
{
    /// <summary>What a strict reader makes of the bytes: readable only when every name and string reads as text.</summary>
    private static bool ReadsWhole(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes, WireJson.ReadOptions);
            Visit(document.RootElement);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return false;
        }

        static void Visit(JsonElement element)
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var member in element.EnumerateObject())
                    {
                        _ = member.Name;
                        Visit(member.Value);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in element.EnumerateArray()) Visit(item);
                    break;
                case JsonValueKind.String:
                    _ = element.GetString();
                    break;
            }
        }
    }

    private static bool IsWhitespace(byte[] bytes) => bytes.AsSpan().IndexOfAnyExcept(" \r\n\t"u8) < 0;

    [Fact]
    public void ARestBodyIsAReadableObjectOrRefusedAndNeverThrows() => Fuzz.Run(JsonInputs.Bytes, bytes =>
    {
        var (document, problem) = RestApi.Parse(bytes);
        using (document)
        {
            // The check agrees with the reader: nothing it lets through throws when a handler reads it.
            Assert.Equal(IsWhitespace(bytes) || (ReadsWhole(bytes) && JsonDocument.Parse(bytes).RootElement.ValueKind == JsonValueKind.Object),
                problem is null);
            Assert.Equal(problem is null, document is not null);
        }
    }, Fuzz.Print, count: 20_000);

    [Fact]
    public void ARoomMessageIsARequestOrInvalidAndNeverThrows() => Fuzz.Run(JsonInputs.Bytes, bytes =>
    {
        var request = RoomRequest.Parse(bytes);
        if (request.Kind == RequestKind.Invalid)
        {
            Assert.False(string.IsNullOrEmpty(request.Problem));
            return;
        }
        // Only a readable message is a request, and its lists are as long as a request's at most.
        Assert.True(ReadsWhole(bytes), "a request was read from text that is not readable JSON");
        if (request.Kind is RequestKind.Select or RequestKind.Settle) Assert.InRange(request.Numbers!.Length, 0, 16);
    }, Fuzz.Print, count: 20_000);

    [Fact]
    public void TheClientReadsAnyLobbyOrRoomMessageWithoutThrowing() => Fuzz.Run(JsonInputs.Strings, text =>
    {
        Log.RedirectThisThread(_ => { });
        try
        {
            if (LobbyMessages.Parse(text) is { } lobby)
            {
                LobbyMessages.TryGetSeq(lobby, out _);
                LobbyMessages.TryReadData<WsRoom>(lobby, out _);
                LobbyMessages.TryReadData<MatchAwardNotify>(lobby, out _);
                LobbyMessages.ReadClientId(lobby);
                LobbyMessages.ToLogText(lobby);
            }
            RoomMessages.TryPeekSeq(text, out _);
            RoomMessages.ReadData<FrameDatas>(text);
            RoomMessages.ReadData<GameStateChangeNotify>(text);
            RoomMessages.ReadData<GameInfoNotify>(text);
            RoomMessages.ReadData<GameScoresNotify>(text);
            RoomMessages.ReadData<StartGameNotify>(text);
            RoomMessages.ReadData<EndGameNotify>(text);
            JsonRecord.Read<ResponseData<User>>(text);
            LogMask.Text(text);
        }
        finally
        {
            Log.RedirectThisThread(null);
        }
    }, Fuzz.Print, count: 20_000);

    /// <summary>Inputs the fuzzers found that broke the client's reading, each read now without a throw and with a log line.</summary>
    [Theory]
    [InlineData("{\"data\":\"\\ud800\"}")]
    [InlineData("{\"seq\":2003,\"\\udc00\":1}")]
    [InlineData("{\"data\":{\"clientId\":\"\\udbff\\ud800\"}}")]
    [InlineData("{\"seq\":2003,\"data\":\"\ud800\"}")]
    public void LobbyMessagesTheFuzzersFoundAreRefusedWithALine(string text)
    {
        var lines = new List<LogEntry>();
        Log.RedirectThisThread(lines.Add);
        try
        {
            var message = LobbyMessages.Parse(text);
            if (message is not null) Assert.False(LobbyMessages.TryReadData<WsRoom>(message, out _));
        }
        finally
        {
            Log.RedirectThisThread(null);
        }
        Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("JSON not readable", StringComparison.Ordinal));
    }

    private static readonly (string Path, bool Get)[] Endpoints =
    [
        ("/api/sys/accountLogin", false), ("/api/sys/tokenLogin", false), ("/api/act/user/setClientId", false),
        ("/api/act/game/replay", false), ("/api/adnet/reward", false), ("/api/act/advert/reward", false),
        ("/api/act/match/match", false), ("/api/act/match/cancelMatch", false),
    ];

    /// <summary>Every handler behind a real backend: any body gets an envelope with a refusal or an answer, never a fault.</summary>
    [Fact]
    public async Task EveryRestHandlerAnswersAnyBodyWithoutAFault()
    {
        await using var backend = await TestBackend.StartAsync(o => o.Adverts.AdvertsEnabled = true);
        var token = await backend.LoginAsync("fuzz");
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{backend.Host.RestPort}") };
        var inputs = CsCheck.Gen.Select(CsCheck.Gen.Int[0, Endpoints.Length - 1], JsonInputs.Bytes);
        Fuzz.Run(inputs, input =>
        {
            var (path, _) = Endpoints[input.Item1];
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new ByteArrayContent(input.Item2) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            request.Headers.TryAddWithoutValidation("token", token);
            request.Headers.TryAddWithoutValidation(Hubbub.Game.Sim.SimulationVersion.Header, TestBackend.SimulationVersion);
            // The sampler calls the property synchronously; the client's calls never need this thread back.
            using var response = http.Send(request);
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
            using var envelope = JsonDocument.Parse(response.Content.ReadAsStream());
            var result = envelope.RootElement.GetProperty("result").GetInt32();
            Assert.NotEqual(ResultCode.ServerError, result);
            // A match request that went through leaves the queue again, so that the next one is read too.
            if (path == "/api/act/match/match" && result == 0) backend.PostAsync("/api/act/match/cancelMatch", null, token).GetAwaiter().GetResult();
        }, input => $"{Endpoints[input.Item1].Path} {Fuzz.Print(input.Item2)}", count: 400);
        Assert.DoesNotContain(backend.Logs.Lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }
}
