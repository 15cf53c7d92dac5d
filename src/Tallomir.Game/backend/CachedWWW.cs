using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Tallomir.Engine;
using Tallomir.Engine.Platform;

namespace Tallomir.Game.Backend;

/// <summary>
/// Downloads kept in the temporary cache folder, one file per address and kind, so a picture fetched once is
/// served again without any network traffic. Entries never expire; raising <see cref="CacheVersion"/> abandons them all.
/// </summary>
public sealed class CachedWWW
{
    public enum CachingType
    {
        TEXTURE = 0,
        TEXTASSET = 1,
        VIDEO = 2,
        AUDIO = 3,
    }

    public const int CacheVersion = 1;

    public const string UnknownTypeMessage = "Trying to save unknown file type.";

    /// <summary>The folder entries live in; the platform's temporary cache folder unless a test points elsewhere.</summary>
    public static Func<string> CacheFolder { get; set; } = () => TemporaryCache.Folder;

    /// <summary>
    /// A step routine for the caller to run: reads the cache file, or downloads <paramref name="url"/> and writes it.
    /// <paramref name="callBack"/> receives the content and the cache file's path (none and the empty text when the
    /// download failed); the content is released as soon as the call returns.
    /// </summary>
    public static IEnumerator LoadFromCacheOrDownload(string url, CachingType cachingType, Action<float>? progress = null,
        Action<WebRequest?, string>? callBack = null)
    {
        var path = CachePath(url, cachingType);

        using (var read = WebRequest.Get(FileUrl(path)))
        {
            read.SendWebRequest();
            while (!read.isDone)
            {
                progress?.Invoke(read.downloadProgress);
                yield return new WaitForEndOfFrame();
            }
            if (read.result == WebRequestResult.Success)
            {
                progress?.Invoke(1f);
                callBack?.Invoke(read, path);
                yield break;
            }
        }

        using var download = WebRequest.Get(url);
        download.SendWebRequest();
        while (!download.isDone)
        {
            progress?.Invoke(download.downloadProgress);
            yield return null;
        }
        // An error page is not the file asked for: anything but a success is a failed download.
        if (download.result != WebRequestResult.Success)
        {
            callBack?.Invoke(null, "");
            yield break;
        }

        var written = Write(path, cachingType, download);
        progress?.Invoke(1f);
        callBack?.Invoke(download, written ? path : "");
    }

    /// <summary>The cache file of an address and kind: folder / md5(address + version) . extension.</summary>
    public static string CachePath(string url, CachingType cachingType) =>
        CacheFolder() + "/" + Md5Sum(url + CacheVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)) + "." + Extension(cachingType);

    public static string Extension(CachingType cachingType) => cachingType switch
    {
        CachingType.TEXTURE => "jpg",
        CachingType.TEXTASSET => "txt",
        CachingType.VIDEO => "mp4",
        CachingType.AUDIO => "mp3",
        _ => "",
    };

    /// <summary>MD5 of the UTF-8 bytes, as 32 lowercase hexadecimal digits.</summary>
    public static string Md5Sum(string strToEncrypt) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strToEncrypt)));

    private static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>
    /// Writes the entry, replacing any file of that name. The file appears whole or not at all, since another
    /// routine may read it at any time. A failed write is not the caller's problem: it still gets the download.
    /// </summary>
    private static bool Write(string path, CachingType cachingType, WebRequest download)
    {
        if (!Enum.IsDefined(cachingType)) throw new InvalidOperationException(UnknownTypeMessage);
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (cachingType == CachingType.TEXTASSET) File.WriteAllText(temporary, download.text, new UTF8Encoding(false));
            else File.WriteAllBytes(temporary, download.bytes);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            PlatformLog.Sink("CachedWWW: could not write the cache file " + path + ": " + e.Message);
            return false;
        }
    }
}
