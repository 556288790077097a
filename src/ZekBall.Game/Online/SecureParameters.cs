namespace ZekBall.Game.Online;

/// <summary>
/// Inputs of transport security, should it be switched on: the common name of the server's certificate, the
/// authority clients trust, the server's certificate and its private key. They are placeholders here; the real
/// values are deployment data. Nothing reads them: connections run without transport security.
/// </summary>
public static class SecureParameters
{
    public const string ServerCommonName = "zekball.local";

    public const string MyGameClientCA =
        "-----BEGIN CERTIFICATE-----\r\n"
        + "***\r\n"
        + "(a certificate request belongs here: the authority that signs the server's certificate)\r\n"
        + "-----END CERTIFICATE-----";

    public const string MyGameServerCertificate =
        "-----BEGIN CERTIFICATE-----\r\n***\r\n-----END CERTIFICATE-----";

    public const string MyGameServerPrivateKey =
        "-----BEGIN RSA PRIVATE KEY-----\r\n***\r\n-----END RSA PRIVATE KEY-----";
}
