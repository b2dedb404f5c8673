namespace Hubbub.Client.Net;

// Placeholder with the final signatures; the transport work fills in the bodies.
public static class HttpUtil
{
    public delegate void ResponseCallback<T>(ResponseData<T> data);

    public static string? baseUrl;

    public static void GET<T>(string path, OrderedDictionary<string, object?>? param, ResponseCallback<T>? callback) { }

    public static void POST<T>(string path, OrderedDictionary<string, object?>? param, ResponseCallback<T>? callback) { }

    public static string DictionaryTostr(OrderedDictionary<string, object?> param) => "";

    public static string initBaseUrl() => baseUrl ??= "http://127.0.0.1:8081";
}
