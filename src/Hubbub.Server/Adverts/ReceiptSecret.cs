using System.Security.Cryptography;
using System.Text;
using Hubbub.Engine.Platform;
using Hubbub.Server.Store;

namespace Hubbub.Server.Adverts;

/// <summary>
/// The key that signs reward receipts. It is the setting AdvertReceiptSecret when that is given
/// (every server of one cluster needs the same); otherwise 32 random bytes kept in
/// "advert-receipt.key" in the data folder (the SQLite database's folder, or "data" under the
/// working directory with PostgreSQL), made on first start, readable by the server's user only.
/// The key never appears in an answer or a log line; the log names the file.
/// </summary>
internal static partial class ReceiptSecret
{
    public const string FileName = "advert-receipt.key";

    public static byte[] Load(AdvertOptions options, StoreOptions store, ILogger logger)
    {
        if (!string.IsNullOrEmpty(options.AdvertReceiptSecret)) return Encoding.UTF8.GetBytes(options.AdvertReceiptSecret);
        return LoadOrCreate(Path.Combine(store.DataFolder, FileName), logger);
    }

    internal static byte[] LoadOrCreate(string path, ILogger logger)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length == 64)
                {
                    try
                    {
                        return Convert.FromHexString(text);
                    }
                    catch (FormatException)
                    {
                    }
                }
                // Another server making the file at this moment has not finished writing it.
                if (attempt < 20)
                {
                    Thread.Sleep(50);
                    continue;
                }
                throw new InvalidDataException($"{path} does not hold a receipt key (64 hex digits); delete it to make a new one");
            }
            var key = RandomNumberGenerator.GetBytes(32);
            try
            {
                OwnerOnly.CreateFolder(Path.GetDirectoryName(path)!);
                using (var stream = OwnerOnly.CreateNew(path))
                using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                {
                    writer.Write(Convert.ToHexStringLower(key));
                }
                Log.KeyMade(logger, path);
                return key;
            }
            catch (IOException) when (File.Exists(path) && attempt < 20)
            {
                // Made by another server in the meantime: read theirs.
            }
        }
    }

    private static partial class Log
    {
        [LoggerMessage(7700, Microsoft.Extensions.Logging.LogLevel.Information, "Adverts: made a new receipt key in {Path}")]
        public static partial void KeyMade(ILogger logger, string path);
    }
}
