using System.Security.Cryptography;

namespace Tallomir.Services.Storage;

/// <summary>
/// A random secret kept as hexadecimal text in a file of the data folder (owner only), made by the first start
/// that finds none. Used where the settings give no secret of their own.
/// </summary>
internal static class SecretFile
{
    /// <summary>
    /// The secret in <paramref name="fileName"/> of <paramref name="dataFolder"/>, or a new one of
    /// <paramref name="length"/> bytes written there first; <paramref name="damaged"/> is the message ({0}: the
    /// path) for a file that holds no secret of that length.
    /// </summary>
    public static byte[] LoadOrCreate(string dataFolder, string fileName, int length, string damaged)
    {
        var path = Path.Combine(dataFolder, fileName);
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (text.Length != length * 2 || !text.All(char.IsAsciiHexDigit))
                throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, damaged, path));
            return Convert.FromHexString(text);
        }

        var fresh = RandomNumberGenerator.GetBytes(length);
        Directory.CreateDirectory(dataFolder);
        // Written to a side file and moved into place, so two starts at once cannot leave half a secret.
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
            // Another start won the race: use its secret.
            File.Delete(temporary);
            return LoadOrCreate(dataFolder, fileName, length, damaged);
        }
        return fresh;
    }
}
