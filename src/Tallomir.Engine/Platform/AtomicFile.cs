using System.Globalization;

namespace Tallomir.Engine.Platform;

/// <summary>
/// Replaces a file in one step: the new bytes go to a temporary file beside it, are flushed to the disk, and the
/// temporary file is renamed over the old one. A crash leaves either the old file or the new one, never half of
/// one; at worst a stray temporary file, which readers ignore.
/// </summary>
internal static class AtomicFile
{
    internal const string TempSuffix = ".tmp";

    internal static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $"{Path.GetFileName(path)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (mode is { } m && !OperatingSystem.IsWindows()) options.UnixCreateMode = m;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes temporary files a crash left beside <paramref name="path"/>.</summary>
    internal static void RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return;
        foreach (var stray in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + TempSuffix)) TryDelete(stray);
    }

    /// <summary>Moves a file that could not be read out of the way, keeping it for whoever wants to look at it.</summary>
    internal static string? SetAside(string path, string reason)
    {
        for (var n = 1; n < 1000; n++)
        {
            var aside = string.Create(CultureInfo.InvariantCulture, $"{path}.{reason}-{n}");
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException)
            {
                return null;
            }
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
