namespace Hubbub.Server;

/// <summary>TLS on the listeners, or the say-so that a proxy in front of them speaks it.</summary>
public sealed class TlsOptions : ISettings
{
    /// <summary>
    /// The certificate the listeners serve TLS with: a PKCS#12 file (.pfx, .p12) or a PEM file
    /// (certificate first, then any intermediates, the private key too unless <see cref="TlsKeyPath"/>
    /// names it). Empty (the default): plain http and ws, as the embedded backend always runs.
    /// Set, REST is https and the lobby and rooms are wss on the same ports.
    /// </summary>
    public string TlsCertificatePath { get; set; } = "";

    /// <summary>The PEM private key of a PEM certificate when it is in a file of its own; empty otherwise.</summary>
    public string TlsKeyPath { get; set; } = "";

    /// <summary>The password of the PKCS#12 file or of an encrypted PEM key; never logged. Empty: none.</summary>
    public string TlsCertificatePassword { get; set; } = "";

    /// <summary>
    /// The addresses handed to clients say wss although this backend listens plain: a
    /// TLS-terminating proxy stands in front of it on the same ports. Implied by <see cref="TlsCertificatePath"/>.
    /// </summary>
    public bool PublicTls { get; set; }

    internal bool UsesTls => !string.IsNullOrEmpty(TlsCertificatePath);

    /// <summary>The scheme of the room addresses handed to clients: the room listener's own.</summary>
    internal string RoomScheme => UsesTls || PublicTls ? "wss" : "ws";

    void ISettings.Check(List<string> problems)
    {
        if (UsesTls && !File.Exists(TlsCertificatePath)) problems.Add($"TlsCertificatePath '{TlsCertificatePath}' is not a file");
        if (!string.IsNullOrEmpty(TlsKeyPath) && !UsesTls) problems.Add("TlsKeyPath needs TlsCertificatePath");
        else if (!string.IsNullOrEmpty(TlsKeyPath) && !File.Exists(TlsKeyPath)) problems.Add($"TlsKeyPath '{TlsKeyPath}' is not a file");
        if (!string.IsNullOrEmpty(TlsCertificatePassword) && !UsesTls) problems.Add("TlsCertificatePassword needs TlsCertificatePath");
    }
}
