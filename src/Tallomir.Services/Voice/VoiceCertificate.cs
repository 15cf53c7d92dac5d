namespace Tallomir.Services.Voice;

/// <summary>
/// The application certificate that signs join keys. It comes from the settings, or, when none is set, from a
/// file in the data folder that the first start writes with a random value. It is never logged or sent.
/// </summary>
public sealed class VoiceCertificate
{
    internal const string FileName = "voice-certificate";

    private readonly byte[] secret;

    private VoiceCertificate(byte[] secret) => this.secret = secret;

    /// <summary>The certificate's bytes (the 32 hexadecimal characters decoded).</summary>
    internal ReadOnlySpan<byte> Secret => secret;

    public static VoiceCertificate Load(VoiceSettings settings, string dataFolder) =>
        new(settings.AppCertificate.Length > 0
            ? Convert.FromHexString(settings.AppCertificate)
            : Storage.SecretFile.LoadOrCreate(dataFolder, FileName, 16,
                "The voice certificate file {0} is damaged; delete it to make a new one (issued keys stop working)."));
}
