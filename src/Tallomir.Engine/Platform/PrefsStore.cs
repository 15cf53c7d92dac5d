using System.Globalization;
using System.Runtime.Loader;
using System.Text.Json;

namespace Tallomir.Engine.Platform;

/// <summary>
/// The persistent key-value store of one profile: integers, floats and texts under string keys, held in memory
/// and written to one file. Changes are saved shortly after they are made, on <see cref="Save"/>, on
/// <see cref="Dispose"/> and when the process or its load context ends. Every save replaces the file atomically,
/// so a crash never leaves a half-written store.
/// </summary>
/// <remarks>Safe to use from any thread; the game uses it from the main thread through <see cref="Prefs"/>.</remarks>
public sealed class PrefsStore : IDisposable
{
    /// <summary>How long after a change the store writes itself when nobody calls <see cref="Save"/>.</summary>
    public static readonly TimeSpan DefaultSaveDelay = TimeSpan.FromSeconds(1);

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    private readonly object gate = new();
    private readonly object saveGate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly TimeProvider time;
    private readonly TimeSpan saveDelay;
    private ITimer? pendingSave;
    private long changeCount;
    private long savedChangeCount;
    private bool disposed;

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reading what an earlier run saved there.</summary>
    /// <param name="filePath">The store's file; its folder is created when missing.</param>
    /// <param name="time">Clock of the delayed save (tests pass a manual one).</param>
    /// <param name="saveDelay">Delay of the save after a change; <see cref="DefaultSaveDelay"/> when null.</param>
    public PrefsStore(string filePath, TimeProvider? time = null, TimeSpan? saveDelay = null)
    {
        FilePath = Path.GetFullPath(filePath);
        this.time = time ?? TimeProvider.System;
        this.saveDelay = saveDelay ?? DefaultSaveDelay;
        Load();
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        AssemblyLoadContext.GetLoadContext(typeof(PrefsStore).Assembly)!.Unloading += OnUnloading;
    }

    /// <summary>The file the store lives in.</summary>
    public string FilePath { get; }

    /// <summary>True while changes wait to be written.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (gate) return changeCount != savedChangeCount;
        }
    }

    /// <summary>Stores an integer under <paramref name="key"/>, replacing whatever was there.</summary>
    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    /// <summary>Stores a float under <paramref name="key"/>, replacing whatever was there.</summary>
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    /// <summary>Stores a text under <paramref name="key"/>, replacing whatever was there; null stores an empty text.</summary>
    public void SetString(string key, string? value) => Put(key, new Entry(Kind.String, 0, 0f, value ?? string.Empty));

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    /// <summary>True when anything is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return entries.ContainsKey(key);
    }

    /// <summary>Removes <paramref name="key"/> and its value.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (!entries.Remove(key)) return;
            changeCount++;
        }
        ScheduleSave();
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            if (entries.Count == 0) return;
            entries.Clear();
            changeCount++;
        }
        ScheduleSave();
    }

    /// <summary>The stored keys, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            lock (gate) return entries.Keys.ToArray();
        }
    }

    /// <summary>
    /// Writes the store to its file now when anything changed. Returns false (and logs why) when the file could
    /// not be written; the changes stay in memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        lock (saveGate)
        {
            byte[] bytes;
            long version;
            lock (gate)
            {
                pendingSave?.Dispose();
                pendingSave = null;
                if (changeCount == savedChangeCount) return true;
                version = changeCount;
                bytes = Serialize();
            }
            try
            {
                AtomicFile.Write(FilePath, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Write($"Preferences could not be saved to {FilePath}: {e.Message}");
                return false;
            }
            lock (gate) savedChangeCount = Math.Max(savedChangeCount, version);
            return true;
        }
    }

    /// <summary>Saves pending changes and stops the delayed save.</summary>
    public void Dispose()
    {
        if (disposed) return;
        Save();
        lock (gate)
        {
            disposed = true;
            pendingSave?.Dispose();
            pendingSave = null;
        }
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        AssemblyLoadContext.GetLoadContext(typeof(PrefsStore).Assembly)!.Unloading -= OnUnloading;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == entry) return;
            entries[key] = entry;
            changeCount++;
        }
        ScheduleSave();
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // A key written as another kind reads as absent, with the caller's default.
            return entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    // The timer is made outside the lock: a manual clock may fire it at once, and Save takes the locks itself.
    private void ScheduleSave()
    {
        lock (gate)
        {
            if (pendingSave != null || disposed) return;
        }
        var timer = time.CreateTimer(_ => Save(), null, saveDelay, Timeout.InfiniteTimeSpan);
        lock (gate)
        {
            if (pendingSave == null && !disposed && changeCount != savedChangeCount)
            {
                pendingSave = timer;
                return;
            }
        }
        timer.Dispose();
    }

    private void OnExit(object? sender, EventArgs e) => Save();

    // Saving and letting go of the exit handler, which would otherwise keep an unloading client alive.
    private void OnUnloading(AssemblyLoadContext context) => Dispose();

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", 1);
            json.WriteStartObject("entries");
            foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        json.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float:
                        // As text, so that every float (NaN and infinities too) comes back bit for bit.
                        json.WriteString("float", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("string", e.Text);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        AtomicFile.RemoveLeftovers(FilePath);
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            foreach (var item in doc.RootElement.GetProperty("entries").EnumerateObject())
            {
                if (item.Value.TryGetProperty("int", out var i)) entries[item.Name] = new Entry(Kind.Int, i.GetInt32(), 0f, null);
                else if (item.Value.TryGetProperty("float", out var f))
                    entries[item.Name] = new Entry(Kind.Float, 0, float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null);
                else if (item.Value.TryGetProperty("string", out var s)) entries[item.Name] = new Entry(Kind.String, 0, 0f, s.GetString() ?? "");
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException
                                      or OverflowException or ArgumentNullException)
        {
            entries.Clear();
            var aside = AtomicFile.SetAside(FilePath, "unreadable");
            PlatformLog.Write($"Preferences in {FilePath} could not be read ({e.Message}); starting empty"
                + (aside != null ? $", the old file is kept as {aside}." : "."));
        }
        catch (IOException e)
        {
            PlatformLog.Write($"Preferences in {FilePath} could not be read ({e.Message}); starting empty.");
        }
    }
}
