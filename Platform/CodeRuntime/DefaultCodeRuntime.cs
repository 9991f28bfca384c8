using System.Reflection;
using System.Runtime.Loader;

namespace CodeRuntime;

/// <summary>The code runtime over one non-collectible <see cref="AssemblyLoadContext"/>.</summary>
public sealed class DefaultCodeRuntime : ICodeRuntime
{
    /// <summary>
    /// Takes in private statics as well as public ones, but none inherited from a base type.
    /// </summary>
    private const BindingFlags DeclaredStatics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly HotfixLoadContext _context;
    /// <summary>
    /// Guards the three collections below; every read or write of them happens while it is held.
    /// </summary>
    private readonly Lock _lock = new();
    private readonly List<Assembly> _assemblies = new();
    /// <summary>
    /// Keyed by the name in the assembly's manifest, not the name it was handed over under. The
    /// digest tells a harmless repeat from a conflicting load.
    /// </summary>
    private readonly Dictionary<string, (Assembly Assembly, ReadOnlyMemory<byte> Sha256)> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<MetadataAssemblyInfo> _metadata = new();

    /// <summary>Creates the runtime and its load context.</summary>
    /// <param name="verifier">Checks every assembly's signature (built from the public key the application ships).</param>
    /// <param name="contextName">The load context's name, as diagnostics show it.</param>
    public DefaultCodeRuntime(IAssemblyVerifier verifier, string contextName = "Hotfix")
    {
        ArgumentNullException.ThrowIfNull(verifier);
        ArgumentException.ThrowIfNullOrEmpty(contextName);
        Verifier = verifier;
        _context = new HotfixLoadContext(contextName);
    }

    /// <inheritdoc/>
    public IAssemblyVerifier Verifier { get; }

    /// <inheritdoc/>
    public AssemblyLoadContext LoadContext => _context;

    /// <inheritdoc/>
    public IReadOnlyList<Assembly> Assemblies
    {
        get
        {
            lock (_lock)
            {
                // Copied under the lock, so a caller can enumerate the list while another thread
                // loads; later loads do not appear in it.
                return _assemblies.ToArray();
            }
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<MetadataAssemblyInfo> MetadataAssemblies
    {
        get
        {
            lock (_lock)
            {
                return _metadata.ToArray();
            }
        }
    }

    /// <inheritdoc/>
    public Assembly LoadAssembly(string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature)
        => LoadAssembly(Verifier.Verify(name, bytes, signature));

    /// <inheritdoc/>
    public Assembly LoadAssembly(VerifiedAssembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var image = assembly.Image
            ?? throw new CodeRuntimeException($"Assembly {assembly.Name} is not a valid .NET assembly: {assembly.ImageError}");

        lock (_lock)
        {
            if (_loaded.TryGetValue(image.Name, out var loaded))
            {
                if (loaded.Sha256.Span.SequenceEqual(assembly.Sha256.Span))
                {
                    return loaded.Assembly;
                }

                throw new CodeRuntimeException(
                    $"Assembly {assembly.Name} ({image.Name}) is already loaded with other content; a loaded assembly stays for the life of the process.");
            }

            // A second copy of an application assembly would split its types in two: the application's objects would
            // not be the hotfix code's.
            if (ApplicationAssemblies.TryFind(image.Name, out _))
            {
                throw new CodeRuntimeException(
                    $"Assembly {assembly.Name} ({image.Name}) is one of the application's own assemblies; it cannot be loaded as hotfix code.");
            }

            Assembly result;
            try
            {
                result = _context.LoadImage(image.Name, assembly.RawBytes);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                throw new CodeRuntimeException($"Assembly {assembly.Name} cannot be loaded: {e.Message}", e);
            }

            _loaded[image.Name] = (result, assembly.Sha256);
            _assemblies.Add(result);
            return result;
        }
    }

    /// <inheritdoc/>
    public EMetadataResult LoadMetadata(string name, ReadOnlySpan<byte> bytes, ReadOnlySpan<byte> signature, EMetadataMode mode)
        => LoadMetadata(Verifier.Verify(name, bytes, signature), mode);

    /// <inheritdoc/>
    public EMetadataResult LoadMetadata(VerifiedAssembly assembly, EMetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!Enum.IsDefined(mode))
        {
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown metadata mode.");
        }

        var image = assembly.Image;
        if (image == null)
        {
            return EMetadataResult.BadImage;
        }

        if (!ApplicationAssemblies.TryFind(image.Name, out var mvid))
        {
            return EMetadataResult.UnknownAssembly;
        }

        if (mode == EMetadataMode.Exact && mvid != image.Mvid)
        {
            return EMetadataResult.MismatchedAssembly;
        }

        lock (_lock)
        {
            if (_metadata.Exists(m => string.Equals(m.AssemblyName, image.Name, StringComparison.OrdinalIgnoreCase)))
            {
                return EMetadataResult.AlreadyRecorded;
            }

            _metadata.Add(new MetadataAssemblyInfo(assembly.Name, image.Name, image.Version, image.Mvid, mode, assembly.Bytes.Length));
        }

        return EMetadataResult.Ok;
    }

    /// <inheritdoc/>
    public IReadOnlyList<Type> GetTypes(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        try
        {
            // All or nothing: if one type fails to load, the call throws and the types that did
            // load are not returned.
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // The array may hold nulls, and types failing for the same cause repeat its message:
            // ten types lacking one dependency can give one reason.
            var reasons = e.LoaderExceptions.Where(x => x != null).Select(x => x!.Message).Distinct(StringComparer.Ordinal);
            throw new CodeRuntimeException($"Types of assembly {assembly.GetName().Name} cannot be loaded: {string.Join("; ", reasons)}", e);
        }
    }

    /// <inheritdoc/>
    public IReadOnlyList<MethodInfo> GetStaticMethods(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var methods = type.GetMethods(DeclaredStatics);
        // Reflection promises no order, so sorting by metadata token gives callers a repeatable
        // one, that of the module's method table.
        Array.Sort(methods, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return methods;
    }

    /// <inheritdoc/>
    public Type? FindType(string fullName)
    {
        ArgumentNullException.ThrowIfNull(fullName);
        // Searches in load order, so when two assemblies define the same full name the one loaded
        // first wins. The application's own assemblies are not searched.
        foreach (var assembly in Assemblies)
        {
            var type = assembly.GetType(fullName, throwOnError: false);
            if (type != null)
            {
                return type;
            }
        }

        return null;
    }

    /// <inheritdoc/>
    public object? InvokeStatic(MethodInfo method, params object?[]? arguments)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!method.IsStatic)
        {
            throw new ArgumentException($"Method {method.DeclaringType?.FullName}.{method.Name} is not static.", nameof(method));
        }

        // Covers a generic method definition and a method of an open generic type; neither can run
        // until its type arguments are filled in.
        if (method.ContainsGenericParameters)
        {
            throw new ArgumentException($"Method {method.DeclaringType?.FullName}.{method.Name} has open generic parameters.", nameof(method));
        }

        // An exception thrown by the method reaches the caller as it is, not wrapped in a
        // TargetInvocationException. A void method gives null.
        return method.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, arguments, culture: null);
    }
}
