using System.Text;

namespace Hubbub.Server.Rest;

/// <content>The warm-up: requests to ourselves as soon as we listen.</content>
internal sealed partial class RestApi
{
    /// <summary>
    /// A few requests to ourselves as soon as we listen: the first burst of players after a start
    /// would otherwise wait for the request path to be compiled all at once. They are refused
    /// for want of a valid token, so they change nothing and count against nobody.
    /// </summary>
    private async Task WarmUpAsync(WebApplication app)
    {
        try
        {
            var bound = new Uri(app.Urls.First());
            var host = System.Net.IPAddress.TryParse(bound.Host.Trim('[', ']'), out var ip) && (ip.Equals(System.Net.IPAddress.Any) || ip.Equals(System.Net.IPAddress.IPv6Any))
                ? "127.0.0.1"
                : bound.Host;
            using var handler = new SocketsHttpHandler();
            if (Tls is { } served)
            {
                // A request to ourselves by address, not by the certificate's name: what it must
                // meet is this very certificate.
                handler.SslOptions.RemoteCertificateValidationCallback = (_, presented, _, _) => served.IsServed(presented);
            }
            if (ProxyHeader is { } header)
            {
                handler.ConnectCallback = async (target, ct) =>
                {
                    var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                    try
                    {
                        await socket.ConnectAsync(target.DnsEndPoint, ct).ConfigureAwait(false);
                        var stream = new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                        await stream.WriteAsync(header, ct).ConfigureAwait(false);
                        return stream;
                    }
                    catch
                    {
                        socket.Dispose();
                        throw;
                    }
                };
            }
            using var http = new HttpClient(handler) { BaseAddress = new Uri($"{bound.Scheme}://{host}:{bound.Port}"), Timeout = TimeSpan.FromSeconds(5) };
            for (var i = 0; i < 3; i++)
            {
                using var read = new HttpRequestMessage(HttpMethod.Get, "/api/act/user/userInfo");
                read.Headers.TryAddWithoutValidation("token", WarmUpToken);
                using var readAnswer = await http.SendAsync(read).ConfigureAwait(false);
                // A body is read and checked before the advert network finds the token unknown.
                using var post = new HttpRequestMessage(HttpMethod.Post, "/api/adnet/reward")
                {
                    Content = new StringContent("{\"account\":\"warm-up\",\"password\":\"-\",\"deviceId\":\"-\"}", Encoding.UTF8, "application/json"),
                };
                post.Headers.TryAddWithoutValidation("token", WarmUpToken);
                using var postAnswer = await http.SendAsync(post).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            Log.WarmUpIncomplete(logger, ex, ex.Message);
        }
    }
}
