using System.Globalization;
using System.Text;
using Hubbub.Client.Platform;
using Hubbub.Engine.Platform;
using Hubbub.Game.Net;

namespace Hubbub.Client.Net;

/// <summary>
/// Every REST request of the game: the address from the server host setting, the query text or
/// the dictionary-form body, the "token" header, and the answer envelope handed to the caller on
/// the frame thread. Only a 200 answer whose body is an envelope reaches the caller, whatever its
/// result, but for a signed-in request's answer that the account is banned, which signs the
/// player out instead; everything else is logged and dropped. Requests are made for the scene of
/// the calling thread: its settings, its address, its token and its frame thread.
/// </summary>
public static class HttpUtil
{
    public delegate void ResponseCallback<T>(ResponseData<T> data);

    /// <summary>
    /// The REST base address of the current scene's client: null until its first request fixes it
    /// from the scene's settings, then the same for the scene's life. Each scene keeps its own; set
    /// without a current scene it is kept nowhere.
    /// </summary>
    public static string? baseUrl
    {
        get => Scene.Current?.GetSingle<RestAddress>()?.Url;
        set
        {
            if (Scene.Current is { } scene) scene.GetOrAddSingle<RestAddress>().Url = value;
        }
    }

    public static void GET<T>(string path, OrderedDictionary<string, object?>? param, ResponseCallback<T>? callback)
    {
        var address = initBaseUrl() + path;
        param ??= new OrderedDictionary<string, object?>();
        if (param.Count > 0) address += "?" + DictionaryTostr(param);
        Log.Info("GET请求" + path);
        var request = new HttpCall(address, "GET", answer => complete(answer, callback, "GET 返回：", "GET请求错误:", "GET", path));
        setToken(request);
        // Requests are made on the frame thread of the scene that wants the answer.
        request.Send(Scene.Current?.Dispatcher);
    }

    /// <summary>
    /// Posts <paramref name="param"/> in dictionary form; <paramref name="headers"/> go with the
    /// request after the token and the content type.
    /// </summary>
    public static void POST<T>(string path, OrderedDictionary<string, object?>? param, ResponseCallback<T>? callback,
        IEnumerable<KeyValuePair<string, string>>? headers = null)
    {
        var address = initBaseUrl() + path;
        param ??= new OrderedDictionary<string, object?>();
        Log.Info("POST请求" + path);
        var request = new HttpCall(address, "POST", answer => complete(answer, callback, "POST返回：", "POST请求错误:", "POST", path));
        setToken(request);
        request.SetRequestHeader("Content-Type", "application/json");
        if (headers != null)
        {
            foreach (var (name, value) in headers) request.SetRequestHeader(name, value);
        }
        if (param.Count > 0) request.Body = Encoding.UTF8.GetBytes(JsonDict.Write(param));
        request.Send(Scene.Current?.Dispatcher);
    }

    /// <summary>The query text of a map: key=value pairs joined by "&amp;", unescaped; null values and blank keys are left out.</summary>
    public static string DictionaryTostr(OrderedDictionary<string, object?> param)
    {
        var sb = new StringBuilder();
        foreach (var (key, value) in param)
        {
            var keyText = key;
            if (value == null || string.IsNullOrWhiteSpace(keyText)) continue;
            sb.Append(keyText).Append('=').Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append('&');
        }
        if (sb.Length > 0) sb.Length--;
        return sb.ToString();
    }

    /// <summary>The REST base address, fixed by the first request: http or https as the settings say, the host, port 8081.</summary>
    public static string initBaseUrl() => initBaseUrl(Scene.Current);

    /// <summary>The REST base address of <paramref name="scene"/>'s client, fixed by its first request.</summary>
    public static string initBaseUrl(Scene? scene)
    {
        if (scene == null) return ClientSettings.Of(null).RestBaseUrl;
        var address = scene.GetOrAddSingle<RestAddress>();
        return address.Url ??= ClientSettings.Of(scene).RestBaseUrl;
    }

    // The one mutable part of the REST client, kept per scene.
    private sealed class RestAddress
    {
        public string? Url;
    }

    // The token is read when the request is made: an answer that arrives after login does not
    // change what an earlier request carried.
    private static void setToken(HttpCall request)
    {
        var token = GameShell.SessionOf(Scene.Current)?.Token;
        if (token != null) request.SetRequestHeader("token", token);
    }

    private static void complete<T>(HttpAnswer? answer, ResponseCallback<T>? callback, string answerLog, string errorLog, string method, string path)
    {
        if (callback == null) return;
        if (answer == null)
        {
            Log.Warning($"{method}请求无响应:{path}");
            return;
        }
        // Login answers carry the token in their body; the log gets a masked copy.
        Log.Info(answerLog + LogMask.Text(answer.Body));
        if (answer.StatusCode != 200)
        {
            Log.Error(errorLog + answer.StatusCode.ToString(CultureInfo.InvariantCulture));
            return;
        }
        var envelope = JsonRecord.Read<ResponseData<T>>(answer.Body);
        if (envelope == null) return;
        if (envelope.result == AccountWire.BannedResult && path.StartsWith("/api/act/", StringComparison.Ordinal))
        {
            // The signed-in account is banned: the session is over, whatever this request was for.
            // (The login requests say so themselves, on the login screen.)
            Log.Warning($"{method}请求被拒绝，账号已被封禁:{path}");
            App.GlobalManager.Instance()?.SignOutBanned();
            return;
        }
        callback(envelope);
    }
}
