using System.Security.Cryptography;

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

    public static VoiceCertificate Load(VoiceSettings settings, string dataFolder)
    {
        if (settings.AppCertificate.Length > 0) return new VoiceCertificate(Convert.FromHexString(settings.AppCertificate));

        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (!VoiceSettings.IsHex32(text))
                throw new InvalidOperationException($"The voice certificate file {path} is damaged; delete it to make a new one (issued keys stop working).");
            return new VoiceCertificate(Convert.FromHexString(text));
        }

        var fresh = RandomNumberGenerator.GetBytes(16);
        Directory.CreateDirectory(dataFolder);
        // Written to a side file and moved into place, so two starts at once cannot leave half a certificate.
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
            writer.Write(Convert.ToHexStringLower(fresh));
        try
        {
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another start won the race: use its certificate.
            File.Delete(temporary);
            return Load(settings, dataFolder);
        }
        return new VoiceCertificate(fresh);
    }
}
