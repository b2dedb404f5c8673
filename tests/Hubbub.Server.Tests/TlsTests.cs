/*
 * Runs the backend's REST, lobby and room listeners over TLS, and checks that a certificate or
 * setting it cannot use is refused. TestCertificate.Make writes a fresh self-signed certificate,
 * Configure points the backend's options at it, and TrustingHandler makes clients trust it.
 * TlsClient needs a backend that is already running, because it reads the REST port on
 * construction; it then carries both https requests and wss sockets. The success test goes from
 * login to a room through that client, while the failure tests call BackendHost.StartAsync and
 * BackendOptions.Validate directly.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Hubbub.Server.Tests;

/// <summary>
/// Decides what Make writes and which settings the backend needs: a key inside the certificate file
/// needs no TlsKeyPath, and a protected key needs TlsCertificatePassword.
/// </summary>
public enum CertificateForm
{
    Pkcs12WithPassword,
    PemAndKeyFile,
    PemWithEncryptedKey,
}

/// <summary>
/// A throwaway self-signed certificate for 127.0.0.1, written in one of the forms the backend
/// reads; <see cref="Certificate"/> is the one without its key, which clients trust.
/// </summary>
internal sealed record TestCertificate(X509Certificate2 Certificate, string Path, string KeyPath, string FilePassword) : IDisposable
{
    public const string Password = "tls-file-secret-5c1f";

    /// <summary>
    /// Writes the files for the chosen form and returns their paths with a certificate for clients.
    /// The caller owns the returned record; the signing key is disposed here, once it has been
    /// exported.
    /// </summary>
    public static TestCertificate Make(string directory, CertificateForm form)
    {
        Directory.CreateDirectory(directory);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=hubbub-test", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var withKey = request.CreateSelfSigned(now.AddDays(-1), now.AddDays(30));
        // RawData is the encoded certificate without its key, so this copy can go to clients. It
        // also outlives withKey, which is disposed on return.
        var certificate = X509CertificateLoader.LoadCertificate(withKey.RawData);
        var path = System.IO.Path.Combine(directory, form == CertificateForm.Pkcs12WithPassword ? "server.pfx" : "server.pem");
        var keyPath = "";
        var password = "";
        switch (form)
        {
            case CertificateForm.Pkcs12WithPassword:
                password = Password;
                File.WriteAllBytes(path, withKey.Export(X509ContentType.Pkcs12, password));
                break;
            case CertificateForm.PemAndKeyFile:
                keyPath = System.IO.Path.Combine(directory, "server.key");
                File.WriteAllText(path, withKey.ExportCertificatePem());
                File.WriteAllText(keyPath, key.ExportPkcs8PrivateKeyPem());
                break;
            case CertificateForm.PemWithEncryptedKey:
                password = Password;
                // Certificate and encrypted key share one PEM file, so keyPath is not set. 10_000
                // is the iteration count for deriving the encryption key from the password.
                File.WriteAllText(path, withKey.ExportCertificatePem() + "\n" + key.ExportEncryptedPkcs8PrivateKeyPem(password,
                    new PbeParameters(PbeEncryptionAlgorithm.Aes256Cbc, HashAlgorithmName.SHA256, 10_000)));
                break;
        }
        return new TestCertificate(certificate, path, keyPath, password);
    }

    public void Configure(BackendOptions options)
    {
        options.Tls.TlsCertificatePath = Path;
        options.Tls.TlsKeyPath = KeyPath;
        options.Tls.TlsCertificatePassword = FilePassword;
    }

    /// <summary>A handler that trusts this certificate as a root, and nothing else: names and dates are checked as usual.</summary>
    public SocketsHttpHandler TrustingHandler() => new()
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            CertificateChainPolicy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                CustomTrustStore = { Certificate },
                RevocationMode = X509RevocationMode.NoCheck,
            },
        },
    };

    public void Dispose() => Certificate.Dispose();
}

/// <summary>A client of a TLS backend: https for REST, wss for the lobby and rooms, trusting the test's certificate.</summary>
internal sealed class TlsClient(TestBackend backend, TestCertificate certificate) : IDisposable
{
    /// <summary>
    /// ClientWebSocket takes its TLS settings from this invoker's handler when it is passed to
    /// ConnectAsync. Disposing the invoker disposes the handler too.
    /// </summary>
    private readonly HttpMessageInvoker sockets = new(certificate.TrustingHandler());
    private readonly HttpClient http = new(certificate.TrustingHandler()) { BaseAddress = new Uri($"https://127.0.0.1:{backend.Host.RestPort}") };

    /// <summary>
    /// Sends one REST request and returns the parsed body. A status other than 200 fails the test
    /// here, but the result code inside the JSON is left for the caller to check. A null token or
    /// body is not sent.
    /// </summary>
    public async Task<JsonElement> SendAsync(HttpMethod method, string path, string? body = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.TryAddWithoutValidation("token", token);
        request.Headers.TryAddWithoutValidation(Hubbub.Game.Sim.SimulationVersion.Header, TestBackend.SimulationVersion);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone has its own memory; the root element itself becomes unusable once document is
        // disposed on return.
        return document.RootElement.Clone();
    }

    public async Task<ClientWebSocket> OpenAsync(string address)
    {
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(address), sockets, CancellationToken.None);
        return socket;
    }

    /// <summary>The next text message that matches, within the tests' usual bound.</summary>
    public static async Task<JsonElement> NextAsync(ClientWebSocket socket, Func<JsonElement, bool> match)
    {
        // One timer covers the whole call, so a stream of messages that do not match cannot extend
        // the wait.
        using var timeout = new CancellationTokenSource(WsClient.DefaultWait);
        var buffer = new byte[1 << 16];
        while (true)
        {
            using var message = new MemoryStream();
            ValueWebSocketReceiveResult result;
            // A message may arrive in pieces: one of 100,000 bytes exceeds the 65,536-byte buffer
            // and takes at least two reads, so parsing waits for EndOfMessage. A close frame comes
            // back as zero bytes, which JsonDocument.Parse rejects, ending the wait with an
            // exception.
            do
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(), timeout.Token);
                message.Write(buffer, 0, result.Count);
            } while (!result.EndOfMessage);
            using var document = JsonDocument.Parse(message.ToArray());
            // Messages that do not match are dropped for good, so callers must ask for messages in
            // the order they arrive.
            if (match(document.RootElement)) return document.RootElement.Clone();
        }
    }

    public static Func<JsonElement, bool> Seq(int seq) => m => m.TryGetProperty("seq", out var s) && s.GetInt32() == seq;

    public void Dispose()
    {
        http.Dispose();
        sockets.Dispose();
    }
}

/// <summary>The backend's listeners over TLS: the certificate forms it reads, a whole way from login into a room, and certificates it refuses.</summary>
public sealed class TlsTests
{
    private static string NewDirectory() => Path.Combine(Path.GetTempPath(), "hubbub-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Two players sign in over https, bind their wss lobbies, are matched and join their room
    /// over wss, with a client that trusts nothing but the test's certificate. The tokens, sent in
    /// headers and in the room address's query, appear in no log line, debug lines included.
    /// </summary>
    [Theory]
    [InlineData(CertificateForm.Pkcs12WithPassword)]
    [InlineData(CertificateForm.PemAndKeyFile)]
    [InlineData(CertificateForm.PemWithEncryptedKey)]
    public async Task RestLobbyAndRoomsSpeakTlsWithTheConfiguredCertificate(CertificateForm form)
    {
        // Certificate files and backend share this directory. Disposal runs in reverse order of
        // declaration, so the client goes before the backend and the backend before the
        // certificate.
        var directory = NewDirectory();
        using var certificate = TestCertificate.Make(directory, form);
        await using var backend = await TestBackend.StartAsync(certificate.Configure, directory);
        using var client = new TlsClient(backend, certificate);

        var tokens = new List<string>();
        var lobbies = new List<ClientWebSocket>();
        // Tokens and lobbies are filled in step, so index 0 in both belongs to tls-a. Both
        // accounts are bound to a lobby before either asks for a match, because the assignment is
        // read from the lobby socket.
        foreach (var account in new[] { "tls-a", "tls-b" })
        {
            var login = await client.SendAsync(HttpMethod.Post, "/api/sys/accountLogin", TestBackend.LoginBody(account));
            var token = login.GetProperty("data").GetProperty("token").GetString()!;
            var lobby = await client.OpenAsync($"wss://127.0.0.1:{backend.Host.LobbyPort}/ws?systemId=123");
            // The first lobby message, whatever its seq, must carry the clientId. Sending that id
            // back over REST with the token ties this socket to the account.
            var hello = await TlsClient.NextAsync(lobby, _ => true);
            var clientId = hello.GetProperty("data").GetProperty("clientId").GetString();
            Assert.Equal(0, (await client.SendAsync(HttpMethod.Post, "/api/act/user/setClientId", $"{{\"clientId\":\"{clientId}\"}}", token))
                .GetProperty("result").GetInt32());
            tokens.Add(token);
            lobbies.Add(lobby);
        }
        foreach (var token in tokens)
        {
            Assert.Equal(0, (await client.SendAsync(HttpMethod.Post, "/api/act/match/match", token: token)).GetProperty("result").GetInt32());
        }
        // The assignment comes as seq 2003, and its data field is a string that itself holds JSON,
        // hence the second parse.
        var assigned = await TlsClient.NextAsync(lobbies[0], TlsClient.Seq(2003));
        using var assignment = JsonDocument.Parse(assigned.GetProperty("data").GetString()!);
        var roomId = assignment.RootElement.GetProperty("roomInfo").GetProperty("roomId").GetInt64();
        var address = new Uri(assignment.RootElement.GetProperty("serverUrl").GetString()!);
        Assert.Equal((backend.Host.RoomPort, $"/room/{roomId}"), (address.Port, address.AbsolutePath));

        // The room listener serves TLS like the others, on the port and path the assignment names.
        Assert.Equal("wss", address.Scheme);
        using var room = await client.OpenAsync(address + "?token=" + tokens[0]);
        await room.SendAsync("{\"seq\":1014, \"data\":{\"gameIDs\":[5, 6, 4]}}"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var chosen = await TlsClient.NextAsync(room, TlsClient.Seq(2004));
        Assert.Equal(roomId, chosen.GetProperty("data").GetProperty("roomID").GetInt64());

        // A client that trusts only the system's roots refuses the throwaway certificate: TLS is what is served.
        using (var untrusting = new HttpClient())
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => untrusting.GetAsync($"https://127.0.0.1:{backend.Host.RestPort}/api/sys/adviseConfig"));
        }
        Assert.True(backend.Logs.Contains("TLS on every listener"));
        Assert.DoesNotContain(backend.Logs.Lines, line => tokens.Any(t => line.Contains(t, StringComparison.Ordinal)));
        // Shows that the token check above had something to find: the request line was logged,
        // with the mask where the token stood.
        Assert.True(backend.Logs.Contains($"/room/{roomId}?token={Hubbub.Game.Net.LogMask.Mask}"), "the room's request line is there, masked");
        // Every string contains the empty string, so without the length guard a form that has no
        // password would fail on any logged line.
        Assert.DoesNotContain(backend.Logs.Lines, line => certificate.FilePassword.Length > 0 && line.Contains(certificate.FilePassword, StringComparison.Ordinal));
        foreach (var lobby in lobbies) lobby.Dispose();
    }

    /// <summary>
    /// Pairs a fault with a fragment of the message it must produce. The fault text also selects
    /// the certificate form and the switch case in the test below, so rename it in those places
    /// too; a text unknown there would run as a plain wrong password.
    /// </summary>
    public static TheoryData<string, string> UnusableCertificates => new()
    {
        { "wrong password", "cannot be loaded" },
        { "not a certificate", "cannot be loaded" },
        { "no private key", "holds no private key" },
        { "PEM without its key", "cannot be loaded" },
    };

    /// <summary>A certificate that cannot serve stops the start with one line that says why, and the password is in none.</summary>
    [Theory]
    [MemberData(nameof(UnusableCertificates))]
    public async Task AnUnusableCertificateStopsTheStartWithoutShowingThePassword(string fault, string said)
    {
        var directory = NewDirectory();
        // Differs from TestCertificate.Password, so the PKCS#12 file that Make writes cannot be
        // opened with it.
        var configured = "configured-secret-93ad";
        using var made = TestCertificate.Make(directory, fault == "PEM without its key" ? CertificateForm.PemAndKeyFile : CertificateForm.Pkcs12WithPassword);
        var path = made.Path;
        switch (fault)
        {
            case "wrong password":
                break;
            case "not a certificate":
                File.WriteAllText(path, "hello");
                break;
            case "no private key":
                // Exported under the configured password, so the file opens and the missing key is
                // the one fault left to report.
                File.WriteAllBytes(path, made.Certificate.Export(X509ContentType.Pkcs12, configured));
                break;
            case "PEM without its key":
                // The PEM file of this form holds the certificate alone. Its key lies in
                // server.key, but the options below set no TlsKeyPath, so the backend is not told
                // of it.
                configured = "";
                break;
        }
        // Built by hand, because made.Configure would hand over the matching password and key
        // path. Port 0 lets the system pick a free port.
        var options = new BackendOptions
        {
            Rest = { RestPort = 0 },
            Lobby = { LobbyPort = 0 },
            Rooms = { RoomPort = 0 },
            Store = { Database = Path.Combine(directory, "hubbub.db") },
            Tls =
            {
                TlsCertificatePath = path,
                TlsCertificatePassword = configured,
            },
        };
        var logs = new LogSink();
        try
        {
            var refused = await Assert.ThrowsAsync<TlsUnavailableException>(() => BackendHost.StartAsync(options, logs.Factory));
            Assert.IsAssignableFrom<IOException>(refused);
            Assert.Contains(said, refused.Message, StringComparison.Ordinal);
            var line = Assert.Single(logs.Lines, l => l.StartsWith($"{LogLevel.Error}:", StringComparison.Ordinal));
            Assert.Contains(path, line, StringComparison.Ordinal);
            Assert.EndsWith("the backend does not start", line, StringComparison.Ordinal);
            if (configured.Length > 0)
            {
                // ToString covers inner exceptions as well, where a loader's own message could
                // repeat the password.
                Assert.DoesNotContain(configured, refused.ToString(), StringComparison.Ordinal);
                Assert.DoesNotContain(logs.Lines, l => l.Contains(configured, StringComparison.Ordinal));
            }
        }
        finally
        {
            // Pooled SQLite connections can keep hubbub.db open, and an open file blocks deletion
            // on Windows, so the pools are cleared before the directory is deleted.
            logs.Factory.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// Validate is called without starting a backend. It returns a collection, so Contains compares
    /// whole entries: the expected text must be the complete problem, not a fragment. The last two
    /// cases give a setting without the certificate path it depends on.
    /// </summary>
    [Theory]
    [InlineData("/nowhere/server.pfx", "", "", "TlsCertificatePath '/nowhere/server.pfx' is not a file")]
    [InlineData("", "/nowhere/server.key", "", "TlsKeyPath needs TlsCertificatePath")]
    [InlineData("", "", "a-password", "TlsCertificatePassword needs TlsCertificatePath")]
    public void TlsSettingsThatCannotWorkAreRefusedBeforeStart(string path, string keyPath, string password, string problem)
    {
        var options = new BackendOptions { Tls = { TlsCertificatePath = path, TlsKeyPath = keyPath, TlsCertificatePassword = password } };
        Assert.Contains(problem, options.Validate());
        Assert.DoesNotContain(options.Validate(), p => password.Length > 0 && p.Contains(password, StringComparison.Ordinal));
    }
}
