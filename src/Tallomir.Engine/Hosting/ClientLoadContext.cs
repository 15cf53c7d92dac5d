using System.Reflection;
using System.Runtime.Loader;

namespace Tallomir.Engine;

/// <summary>
/// A collectible load context with its own copies of the engine and game assemblies, so each client in one process
/// has its own class-wide state (the world, instances, static flags). Assemblies found in the client's folder are
/// loaded fresh into the context; framework assemblies, and those named as shared, come from the default context.
/// Values passed in and out of the context must be of shared types (strings, numbers, framework types).
/// </summary>
public sealed class ClientLoadContext : AssemblyLoadContext
{
    private readonly string folder;
    private readonly AssemblyDependencyResolver? resolver;
    private readonly HashSet<string> shared;

    /// <param name="name">A name for diagnostics, e.g. "client 2".</param>
    /// <param name="folder">Where the client's assemblies are; the running application's folder by default.</param>
    /// <param name="sharedAssemblies">Simple names of assemblies the client shares with the caller (a contracts assembly).</param>
    public ClientLoadContext(string name, string? folder = null, IEnumerable<string>? sharedAssemblies = null)
        : base(name, isCollectible: true)
    {
        this.folder = Path.GetFullPath(folder ?? AppContext.BaseDirectory);
        shared = new HashSet<string>(sharedAssemblies ?? [], StringComparer.OrdinalIgnoreCase);
        var main = MainAssembly(this.folder);
        if (main != null) resolver = new AssemblyDependencyResolver(main);
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name == null || shared.Contains(assemblyName.Name)) return null;
        // Framework assemblies are not files of the application: the resolver knows none, and they come from the
        // default context. Everything the application ships gets a fresh copy.
        var path = resolver?.ResolveAssemblyToPath(assemblyName);
        if (path == null)
        {
            var local = Path.Combine(folder, assemblyName.Name + ".dll");
            if (File.Exists(local)) path = local;
        }
        return path == null ? null : LoadFromAssemblyPath(path);
    }

    /// <summary>The application whose dependency list describes the folder: the entry assembly's, else any but a test runner's.</summary>
    private static string? MainAssembly(string folder)
    {
        var candidates = Directory.EnumerateFiles(folder, "*.deps.json")
            .Select(d => d[..^".deps.json".Length] + ".dll").Where(File.Exists).ToArray();
        var entry = Path.GetFileNameWithoutExtension(Assembly.GetEntryAssembly()?.Location ?? "");
        return candidates.FirstOrDefault(c => Path.GetFileNameWithoutExtension(c) == entry && !entry.StartsWith("testhost", StringComparison.OrdinalIgnoreCase))
               ?? candidates.FirstOrDefault(c => !Path.GetFileName(c).StartsWith("testhost", StringComparison.OrdinalIgnoreCase))
               ?? candidates.FirstOrDefault();
    }

    protected override IntPtr LoadUnmanagedDll(string unmanagedDllName)
    {
        var path = resolver?.ResolveUnmanagedDllToPath(unmanagedDllName);
        return path == null ? IntPtr.Zero : LoadUnmanagedDllFromPath(path);
    }
}

/// <summary>
/// One client running in its own <see cref="ClientLoadContext"/>: load assemblies into it and call static methods of
/// its types by name. Dispose unloads it (once nothing holds its objects any more).
/// </summary>
public sealed class IsolatedClient : IDisposable
{
    private ClientLoadContext? context;

    public IsolatedClient(string name, string? folder = null, IEnumerable<string>? sharedAssemblies = null)
    {
        Name = name;
        context = new ClientLoadContext(name, folder, sharedAssemblies);
        Unloaded = new WeakReference(context);
    }

    public string Name { get; }

    /// <summary>The context; it throws once disposed.</summary>
    public ClientLoadContext Context => context ?? throw new ObjectDisposedException(Name);

    /// <summary>Alive while the context is not yet collected (after <see cref="Dispose"/> and a collection, it dies).</summary>
    public WeakReference Unloaded { get; }

    /// <summary>The client's copy of an assembly, by simple name (e.g. "Tallomir.Engine").</summary>
    public Assembly Load(string assemblyName) => Context.LoadFromAssemblyName(new AssemblyName(assemblyName));

    /// <summary>The client's copy of a type, given as "Namespace.Type" in an assembly.</summary>
    public Type GetType(string assemblyName, string typeName) =>
        Load(assemblyName).GetType(typeName, throwOnError: true)!;

    /// <summary>Calls a public static method of the client's copy of a type; arguments and result must be of shared types.</summary>
    public object? Invoke(string assemblyName, string typeName, string method, params object?[] args)
    {
        var type = GetType(assemblyName, typeName);
        var target = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                         .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == args.Length)
                     ?? throw new MissingMethodException(typeName, method);
        try
        {
            return target.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>Calls a static method and converts its result to a shared type.</summary>
    public T Invoke<T>(string assemblyName, string typeName, string method, params object?[] args) =>
        (T)Invoke(assemblyName, typeName, method, args)!;

    public void Dispose()
    {
        context?.Unload();
        context = null;
    }
}
