using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Hubbub.Server;

/// <summary>A TLS certificate that cannot be used; the message names the file and the reason, never the password.</summary>
internal sealed class TlsUnavailableException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>
/// The certificate the listeners serve TLS with, its private key and the intermediates to send
/// with it, loaded once at start from a PKCS#12 or PEM file.
/// </summary>
internal sealed class TlsCertificate : IDisposable
{
    private TlsCertificate(X509Certificate2 certificate, X509Certificate2Collection chain)
    {
        Certificate = certificate;
        Chain = chain;
    }

    public X509Certificate2 Certificate { get; }

    /// <summary>The intermediates found beside the certificate, sent in the handshake so that clients can build the chain.</summary>
    public X509Certificate2Collection Chain { get; }

    /// <summary>
    /// Loads the configured certificate. A PEM file is told from a PKCS#12 one by its text; a
    /// file that cannot be read, a wrong password or a certificate without its private key
    /// throws <see cref="TlsUnavailableException"/>.
    /// </summary>
    public static TlsCertificate Load(string path, string? keyPath, string? password)
    {
        try
        {
            return IsPem(path) ? LoadPem(path, keyPath, password) : LoadPkcs12(path, password);
        }
        catch (CryptographicException ex)
        {
            throw new TlsUnavailableException($"TLS certificate {path} cannot be loaded: {ex.Message.TrimEnd('.')}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException && ex is not TlsUnavailableException)
        {
            throw new TlsUnavailableException($"TLS certificate {path} cannot be read: {ex.Message.TrimEnd('.')}", ex);
        }
    }

    private static bool IsPem(string path)
    {
        using var file = File.OpenRead(path);
        var head = new byte[256];
        var read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return System.Text.Encoding.ASCII.GetString(head, 0, read).Contains("-----BEGIN", StringComparison.Ordinal);
    }

    private static TlsCertificate LoadPkcs12(string path, string? password)
    {
        var all = X509CertificateLoader.LoadPkcs12CollectionFromFile(path, string.IsNullOrEmpty(password) ? null : password);
        var leaf = all.FirstOrDefault(c => c.HasPrivateKey);
        if (leaf is null)
        {
            foreach (var certificate in all) certificate.Dispose();
            throw new TlsUnavailableException($"TLS certificate {path} cannot be loaded: it holds no private key");
        }
        var chain = new X509Certificate2Collection();
        foreach (var certificate in all)
        {
            if (!ReferenceEquals(certificate, leaf)) chain.Add(certificate);
        }
        return new TlsCertificate(leaf, chain);
    }

    private static TlsCertificate LoadPem(string path, string? keyPath, string? password)
    {
        var key = string.IsNullOrEmpty(keyPath) ? null : keyPath;
        using var pem = string.IsNullOrEmpty(password)
            ? X509Certificate2.CreateFromPemFile(path, key)
            : X509Certificate2.CreateFromEncryptedPemFile(path, password, key);
        // A key read from PEM lives only in this process; some TLS stacks (Windows') take only a
        // key of their own store, so it goes through PKCS#12 once, as such a file would bring it.
        var leaf = X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        var chain = new X509Certificate2Collection();
        chain.ImportFromPemFile(path);
        foreach (var certificate in chain.Where(c => c.RawData.AsSpan().SequenceEqual(leaf.RawData)).ToList())
        {
            chain.Remove(certificate);
            certificate.Dispose();
        }
        return new TlsCertificate(leaf, chain);
    }

    /// <summary>What the log may say of it: subject, thumbprint and validity, nothing secret.</summary>
    public string Describe() =>
        $"{Certificate.Subject} (SHA-1 {Certificate.Thumbprint}), valid {Certificate.NotBefore.ToUniversalTime():yyyy-MM-dd} to {Certificate.NotAfter.ToUniversalTime():yyyy-MM-dd}";

    /// <summary>True when this is the very certificate served: how the backend's requests to itself trust it.</summary>
    public bool IsServed(X509Certificate? presented) =>
        presented is not null && presented.GetRawCertData().AsSpan().SequenceEqual(Certificate.RawData);

    public void Dispose()
    {
        Certificate.Dispose();
        foreach (var certificate in Chain) certificate.Dispose();
    }
}
