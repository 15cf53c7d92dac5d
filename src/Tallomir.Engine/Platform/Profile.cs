using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Tallomir.Engine.Platform;

/// <summary>
/// Everything that belongs to one device: its data folder, key-value store, protected credentials, unique device
/// identifier and cache folder. Two clients on one machine with two profiles are two devices.
/// </summary>
/// <remarks>
/// A profile is named (<c>profiles/&lt;name&gt;</c> under <see cref="Roots"/>) or is any folder given by path.
/// The game reaches the current one through the class-wide facades (<see cref="Prefs"/>, <see cref="Credentials"/>,
/// <see cref="TemporaryCache"/>, <see cref="PlatformInfo.DeviceUniqueIdentifier"/>). Each load context has its
/// own <see cref="Current"/>, so clients in one process can each have theirs.
/// </remarks>
public sealed partial class Profile : IDisposable
{
    /// <summary>Name of the profile used when no setting or flag chooses one.</summary>
    public const string DefaultName = "default";

    /// <summary>Environment variable naming the profile (a name or a folder).</summary>
    public const string ProfileVariable = "TALLOMIR_PROFILE";

    /// <summary>Command-line flag naming the profile: <c>--profile NAME</c> or <c>--profile=NAME</c>.</summary>
    public const string ProfileFlag = "--profile";

    private const string DeviceIdFile = "device-id";
    private const string LockFile = ".in-use";

    private static readonly Dictionary<string, Profile> open = new(StringComparer.Ordinal);
    private static readonly object openGate = new();
    private static ProfileRoots? roots;
    private static Profile? current;

    private readonly object gate = new();
    private PrefsStore? prefs;
    private CredentialStore? credentials;
    private FileStream? inUse;
    private bool disposed;

    private Profile(string name, string dataFolder, string cacheFolder, ProfileRoots profileRoots)
    {
        Name = name;
        DataFolder = dataFolder;
        CacheFolderPath = cacheFolder;
        KeyRoot = profileRoots.KeyRoot;
        Directory.CreateDirectory(dataFolder);
        DeviceId = ReadOrCreateDeviceId();
        ClaimFolder();
    }

    /// <summary>Where named profiles are kept; <see cref="ProfileRoots.FromEnvironment"/> until set.</summary>
    public static ProfileRoots Roots
    {
        get => roots ??= ProfileRoots.FromEnvironment();
        set => roots = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The profile the facades use. Until one is set it is the one named by <see cref="ProfileVariable"/>, or
    /// <see cref="DefaultName"/>.
    /// </summary>
    public static Profile Current
    {
        get
        {
            var p = current;
            if (p != null && !p.disposed) return p;
            lock (openGate) return current = current is { disposed: false } c ? c : Open(Choose([]));
        }
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The profile's name (for a profile given by folder, the folder's name).</summary>
    public string Name { get; }

    /// <summary>The profile's data folder (key-value store, encrypted credentials, device identifier).</summary>
    public string DataFolder { get; }

    /// <summary>The folder of cached downloads; the platform may empty it at any time. Created on use.</summary>
    public string CacheFolder
    {
        get
        {
            Directory.CreateDirectory(CacheFolderPath);
            return CacheFolderPath;
        }
    }

    /// <summary>The unique identifier of this device: made once, when the profile was first opened.</summary>
    public string DeviceId { get; }

    /// <summary>The file of the key-value store.</summary>
    public string PrefsFile => Path.Combine(DataFolder, "prefs.json");

    /// <summary>The file of the encrypted credentials.</summary>
    public string CredentialsFile => Path.Combine(DataFolder, "credentials.bin");

    /// <summary>The key file used when no desktop secret service runs (outside <see cref="DataFolder"/>).</summary>
    public string KeyFile => Path.Combine(KeyRoot, DeviceId + ".key");

    /// <summary>The key-value store, opened on first use.</summary>
    public PrefsStore Prefs
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return prefs ??= new PrefsStore(PrefsFile);
            }
        }
    }

    /// <summary>The protected credential storage, opened on first use.</summary>
    public CredentialStore Credentials
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return credentials ??= new CredentialStore(CredentialsFile, CredentialKeys.ForProfile(DeviceId, KeyFile));
            }
        }
    }

    private string CacheFolderPath { get; }

    private string KeyRoot { get; }

    /// <summary>
    /// Opens a profile: a bare name ("default", "player2") lives under <see cref="Roots"/>; anything with a path
    /// separator is taken as the profile's folder. Opening the same profile twice gives the same object.
    /// </summary>
    /// <exception cref="ArgumentException">A name with characters other than letters, digits, '.', '-' and '_'.</exception>
    public static Profile Open(string nameOrFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(nameOrFolder);
        var profileRoots = Roots;
        string name, data, cache;
        if (nameOrFolder.Contains('/') || nameOrFolder.Contains(Path.DirectorySeparatorChar) || Path.IsPathRooted(nameOrFolder))
        {
            data = Path.GetFullPath(nameOrFolder);
            name = Path.GetFileName(Path.TrimEndingDirectorySeparator(data));
            cache = Path.Combine(data, "cache");
        }
        else
        {
            if (!ValidName().IsMatch(nameOrFolder) || nameOrFolder.Contains(".."))
                throw new ArgumentException(
                    $"'{nameOrFolder}' is not a profile name: use up to 64 letters, digits, '.', '-' or '_', or give a folder path.",
                    nameof(nameOrFolder));
            name = nameOrFolder;
            data = Path.Combine(profileRoots.DataRoot, "profiles", name);
            cache = Path.Combine(profileRoots.CacheRoot, "profiles", name);
        }

        lock (openGate)
        {
            if (open.TryGetValue(data, out var existing) && !existing.disposed) return existing;
            var profile = new Profile(name, data, cache, profileRoots);
            open[data] = profile;
            return profile;
        }
    }

    /// <summary>Opens a profile and makes it <see cref="Current"/>.</summary>
    public static Profile Select(string nameOrFolder) => Current = Open(nameOrFolder);

    /// <summary>
    /// The profile a client should use: the value of <c>--profile</c> in <paramref name="args"/>, else of
    /// <see cref="ProfileVariable"/>, else <see cref="DefaultName"/>.
    /// </summary>
    public static string Choose(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == ProfileFlag && i + 1 < args.Count) return args[i + 1];
            if (args[i].StartsWith(ProfileFlag + "=", StringComparison.Ordinal)) return args[i][(ProfileFlag.Length + 1)..];
        }
        var fromEnvironment = Environment.GetEnvironmentVariable(ProfileVariable);
        return string.IsNullOrWhiteSpace(fromEnvironment) ? DefaultName : fromEnvironment;
    }

    /// <summary>Writes the key-value store now if it has unsaved changes (call it when the app quits).</summary>
    public bool Flush()
    {
        PrefsStore? p;
        lock (gate) p = prefs;
        return p?.Save() ?? true;
    }

    /// <summary>Saves and closes the profile's stores; a later <see cref="Open"/> reads them afresh.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            prefs?.Dispose();
            inUse?.Dispose();
        }
        lock (openGate)
        {
            if (open.TryGetValue(DataFolder, out var p) && ReferenceEquals(p, this)) open.Remove(DataFolder);
            if (ReferenceEquals(current, this)) current = null;
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"profile {Name} ({DataFolder})";

    private string ReadOrCreateDeviceId()
    {
        var file = Path.Combine(DataFolder, DeviceIdFile);
        AtomicFile.RemoveLeftovers(file);
        if (File.Exists(file))
        {
            var stored = File.ReadAllText(file, Encoding.UTF8).Trim();
            if (DeviceIdShape().IsMatch(stored)) return stored;
            PlatformLog.Write($"The device identifier in {file} is damaged; this profile gets a new one.");
            AtomicFile.SetAside(file, "damaged");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
        AtomicFile.Write(file, Encoding.UTF8.GetBytes(id));
        return id;
    }

    // Two clients on one profile would be one device twice over: say so where an operator looks.
    private void ClaimFolder()
    {
        try
        {
            inUse = new FileStream(Path.Combine(DataFolder, LockFile), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            PlatformLog.Write($"{this} is already in use by another client; both will act as the same device.");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_][A-Za-z0-9._-]{0,63}$")]
    private static partial Regex ValidName();

    [GeneratedRegex("^[0-9a-f]{40}$")]
    private static partial Regex DeviceIdShape();
}
