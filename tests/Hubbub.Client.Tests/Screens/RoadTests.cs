/*
 * Plays one complete session against a real backend started in the test process, with room timings
 * short enough for a test. The single test signs in with a new device, matches, picks three games,
 * waits for each result and checks that the final award is added to the balance on the home
 * screen. Run drives it: it steps the client frame by frame while real time passes for the
 * backend, and tests a condition after each frame.
 */
using System.Diagnostics;
using Hubbub.Client.App.Screens;
using Hubbub.Client.Tests.App;
using Hubbub.Engine.UI;
using Hubbub.Game.Room;

namespace Hubbub.Client.Tests.Screens;

/// <summary>The whole road against the real backend: login, match, room, three games with their results, back home.</summary>
public sealed class RoadTests
{
    [Fact]
    public async Task FromLoginThroughThreeGamesBackHomeWithTheNewBalance()
    {
        // With a room of two, a minimum of one and bots filling up, the one client here is enough
        // to start a match. The waits between stages are cut to 0.2 s, while the ready and
        // settlement timeouts stay at 30 s so that a slow machine does not run into them.
        var (host, address, folder) = await Backend.StartAsync(o =>
        {
            o.Rooms.RoomSize = 2;
            o.Rooms.MinRoomPlayers = 1;
            o.Rooms.MatchWaitSeconds = 0.2;
            o.Rooms.BotFill = true;
            o.Rooms.LockFrameRate = 1000;
            o.Rooms.ReadyTimeoutSeconds = 30;
            o.Rooms.SettlementTimeoutSeconds = 30;
            o.Rooms.BetweenGamesSeconds = 0.2;
            o.Rooms.RoomEndDelaySeconds = 0.2;
        });
        // Declared before the client and therefore disposed after it, so the backend is still
        // there while the client shuts down.
        await using var _ = host;
        using var client = new ClientHarness(address, device: "road-device-" + Guid.NewGuid().ToString("N")[..8], beforeStart: engine =>
        {
            // Only bomb tag is built so far: it stands in for the other two picks.
            var bombTag = engine.Scene.Templates.Load("Prefabs/BombTag/BombTag")!;
            engine.Scene.Templates.Register("Prefabs/CandyRain/CandyRain", bombTag.Build);
            engine.Scene.Templates.Register("Prefabs/PaintMaster/PaintMaster", bombTag.Build);
        });
        client.Frames(2);
        client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => client.Global.user != null && GameManager.Instance!.Games.Count == 6));
        // This label is fetched once and read again at the very end, so the last check also relies
        // on the same home screen object living through the match.
        var integral = client.Screen("UIHome")!.Object.FindPath("profile/tIntegral")!.GetComponent<Text>()!;
        var startBalance = client.Global.user!.integral;
        Assert.Equal(startBalance.ToString(System.Globalization.CultureInfo.InvariantCulture), integral.Content);
        Assert.Equal(client.Global.user.nickname, client.Screen("UIHome")!.Object.FindPath("profile/tNickname")!.GetComponent<Text>()!.Content);

        client.Click(client.Screen("UIHome")!.Object, "btnMatch");
        Assert.True(Run(client, () => client.Screen("UISelectGame") != null));
        Assert.Equal(["UISelectGame", "UIHome"], client.Stack);
        var select = client.Logic<UISelectGameLogic>("UISelectGame")!;
        Assert.True(Run(client, () => select.GameButtons.Count == 6));
        // A pick sent before the room channel is open would be dropped, as on a real device.
        Assert.True(Run(client, () => client.Log.Messages().Any(m => m.StartsWith("[websocket]连接成功: ", StringComparison.Ordinal) && m.Contains("/room/"))));
        // The buttons stand in catalogue order here, so the indexes 0, 1 and 2 give the game ids
        // 1, 2 and 3.
        foreach (var i in new[] { 0, 1, 2 }) Assert.True(select.GameButtons[i].Click());
        Assert.Equal([1, 2, 3], select.Selectes.Select(g => g.id));

        var seenLoading = false;
        var results = 0;
        var sawPercent = new HashSet<string>();
        for (var game = 1; game <= 3; game++)
        {
            // The condition also samples the loading screen on each frame. That has to happen
            // inside it, because the screen comes and goes while the test is still waiting for the
            // result.
            Assert.True(Run(client, () =>
            {
                var loading = client.Screen("UILoadingGame");
                if (loading != null)
                {
                    seenLoading = true;
                    sawPercent.Add(loading.Object.FindChild("txtProgress")!.GetComponent<Text>()!.Content);
                }
                return client.Screen("UIGameOver") is { } over && over.Object.ActiveSelf;
            }, 60000), $"game {game} reached no result; stack {string.Join(",", client.Stack)}; log tail:\n" + string.Join("\n", client.Log.Messages().TakeLast(60)));
            results++;
            var over = client.Screen("UIGameOver")!.Object;
            var title = over.FindPath("content/txtTitle")!.GetComponent<Text>()!.Content;
            Assert.Equal(game == 3 ? "游戏结束" : "游戏将继续", title);
            Assert.Equal(game == 3, over.FindChild("btnClose")!.ActiveSelf);
            // One row for each seat of the two-seat room: the player and the bot.
            Assert.Equal(2, over.FindPath("content/pScores")!.Children.Count);
            // Between games the result closes by itself. Waiting for that keeps the next round
            // from taking the old screen for its own result.
            if (game < 3) Assert.True(Run(client, () => client.Screen("UIGameOver") == null, 60000));
        }
        Assert.True(seenLoading);
        Assert.Contains("0%", sawPercent);
        Assert.Equal(3, results);

        var row = client.Screen("UIGameOver")!.Object.FindPath("content/pScores")!.Children[0];
        Assert.True(row.FindChild("txtAward")!.ActiveSelf);
        Assert.StartsWith("+", row.FindChild("txtAward")!.GetComponent<Text>()!.Content);
        // Cuts off the leading plus sign before parsing: "+40" gives 40, and a start balance of 50
        // would then have to end at 90.
        var award = long.Parse(row.FindChild("txtAward")!.GetComponent<Text>()!.Content[1..], System.Globalization.CultureInfo.InvariantCulture);

        client.Click(client.Screen("UIGameOver")!.Object, "btnClose");
        Assert.Equal(["UIHome"], client.Stack);
        Assert.True(client.IsVisible("UIHome"));
        Assert.Null(GameManager.Instance!.RoomInfo);
        var expected = (startBalance + award).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(client.WaitFor(() => integral.Content == expected), $"balance {integral.Content}, expected {expected}");
        // The backend is still running at this point, so a file in use can make the delete throw;
        // the leftover folder then does not fail the test.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    // Frames with the clock moving, letting the backend's real time pass now and then.
    private static bool Run(ClientHarness client, Func<bool> condition, int timeoutMs = 15000)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < timeoutMs)
        {
            for (var i = 0; i < 10; i++)
            {
                client.Frames(1);
                if (condition()) return true;
            }
            Thread.Sleep(1);
        }
        return condition();
    }
}
