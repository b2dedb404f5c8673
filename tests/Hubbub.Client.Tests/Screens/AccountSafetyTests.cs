using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Hubbub.Client.App;
using Hubbub.Client.Tests.App;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;
using Hubbub.Server;
using Microsoft.Data.Sqlite;

namespace Hubbub.Client.Tests.Screens;

/// <summary>
/// The client's side of its account against the real backend: it keeps the device secret it is
/// handed owner-only in its profile and shows it at its next device login, a profile without it
/// is refused with the server's text, and a ban sends the player to the login screen.
/// </summary>
[Collection("Statics")]
public sealed class AccountSafetyTests : IAsyncLifetime
{
    private BackendHost host = null!;
    private string address = "";
    private string folder = "";
    private readonly List<string> profiles = [];

    public async Task InitializeAsync() => (host, address, folder) = await Backend.StartAsync(o => o.Rest.BanPollSeconds = 0.1);

    public async Task DisposeAsync()
    {
        await host.DisposeAsync();
        SqliteConnection.ClearAllPools();
        foreach (var dir in profiles.Append(folder))
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private string NewProfile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hubbub-profile-" + Guid.NewGuid().ToString("N"));
        profiles.Add(dir);
        return dir;
    }

    private static void SignIn(ClientHarness client)
    {
        client.Frames(2);
        client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UIHome"]) && client.Global.user != null),
            "not signed in; toasts: " + string.Join(",", client.Toasts()));
    }

    private async Task<int> LoginWithoutSecretAsync(string device)
    {
        using var http = new HttpClient();
        var body = JsonSerializer.Serialize(new { account = device, password = "kqmrtoy5818pwzxuv@h", deviceId = device });
        using var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync($"http://{address}:8081/api/sys/accountLogin", content);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return answer.RootElement.GetProperty("result").GetInt32();
    }

    [Fact]
    public async Task TheDeviceSecretIsKeptOwnerOnlyAndShownAtTheNextDeviceLogin()
    {
        var device = "safe-" + Guid.NewGuid().ToString("N")[..8];
        var profile = NewProfile();
        string secret;
        using (var first = new ClientHarness(address, device, profile: profile))
        {
            SignIn(first);
            var path = DeviceIdentity.SecretPath(profile, device);
            Assert.True(File.Exists(path));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            secret = File.ReadAllText(path);
            Assert.True(secret.Length >= 32);
            Assert.DoesNotContain(first.Log.Messages(), m => m.Contains(secret, StringComparison.Ordinal));
            Assert.Contains(first.Log.Messages(), m => m.Contains("\"deviceSecret\":\"****\"", StringComparison.Ordinal));
        }

        // The device id and the password alone, as anyone could send them, sign in nobody.
        Assert.Equal(12, await LoginWithoutSecretAsync(device));

        // The same profile without its token signs in by device again: the header carries the secret.
        var prefs = Preferences.ForProfile(profile);
        prefs.DeleteKey("token");
        prefs.Save();
        using (var again = new ClientHarness(address, device, profile: profile))
        {
            SignIn(again);
            Assert.Equal(secret, File.ReadAllText(DeviceIdentity.SecretPath(profile, device)));
        }

        // Another profile under the same device id has no secret: the player reads why.
        using var stranger = new ClientHarness(address, device, profile: NewProfile());
        stranger.Frames(2);
        stranger.Click(stranger.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(stranger.WaitFor(() => stranger.Toasts().Count == 1));
        Assert.Equal(["该账号已绑定原设备，无法在此设备登录；如需找回账号请联系客服"], stranger.Toasts());
        Assert.Equal(["UILogin"], stranger.Stack);
    }

    [Fact]
    public void ABanSendsThePlayerToTheLoginScreenWithTheBanText()
    {
        var device = "banned-" + Guid.NewGuid().ToString("N")[..8];
        var profile = NewProfile();
        using var client = new ClientHarness(address, device, profile: profile);
        SignIn(client);
        Assert.True(client.WaitFor(() => client.Log.Messages().Any(m => m.StartsWith("[websocket]连接成功", StringComparison.Ordinal))));
        Assert.True(client.WaitFor(() => client.Global.ClientId != null));
        var userId = client.Global.user!.id;

        using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "hubbub.db")};Pooling=False"))
        {
            connection.Open();
            using var ban = connection.CreateCommand();
            ban.CommandText = $"UPDATE users SET ban_time = {DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds()} WHERE id = {userId}";
            Assert.Equal(1, ban.ExecuteNonQuery());
        }

        Assert.True(client.WaitFor(() => client.Stack.SequenceEqual(["UILogin"]) && client.Toasts().Contains(RoomExit.Banned)),
            "stack " + string.Join(",", client.Stack) + "; toasts " + string.Join(",", client.Toasts()));
        Assert.Null(client.Global.token);
        Assert.Null(Preferences.ForProfile(profile).GetString("token"));
        // The lobby stays closed: the server's close said why (4005), or a REST answer of the ban
        // came first and the client closed it for good itself; which one comes first is timing.
        client.Settle(500);
        var lobby = client.Global.websocketUtil;
        Assert.False(lobby.IsOpen);
        Assert.True(lobby.RefusedStatus == AccountWire.BannedClose || lobby.IsForceClose,
            $"lobby refused {lobby.RefusedStatus}, closed for good {lobby.IsForceClose}");

        // The login button now says the same, from the server.
        client.Click(client.Screen("UILogin")!.Object, "btnLogin");
        Assert.True(client.WaitFor(() => client.Toasts().Count(t => t == "账号已被封禁") == 2));
    }
}
