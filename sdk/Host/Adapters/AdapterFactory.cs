using System.Reflection;
using Kelvo.Core;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The shared working of the four adapter factories: a table from platform to adapter type and the one
/// adapter of the process, made on first request.
/// </summary>
/// <typeparam name="TAdapter">The adapter kind.</typeparam>
/// <remarks>No lock: registrations and requests run on the main thread.</remarks>
internal sealed class AdapterFactory<TAdapter> where TAdapter : class
{
    private readonly Dictionary<PlatformType, Type> _types = new();
    private readonly string _kind;
    private readonly Type? _defaultType;
    private readonly bool _replaceOnRegister;
    private readonly Func<PlatformType, Exception, TAdapter?>? _onCreateFailure;
    private TAdapter? _adapter;

    /// <param name="kind">The kind as the log lines name it: "Camera", "Controller", "Boundary" or "Hands".</param>
    /// <param name="defaultType">The type made for a platform without an entry; null makes no adapter.</param>
    /// <param name="replaceOnRegister">Whether a second registration of a platform replaces the first instead of failing.</param>
    /// <param name="onCreateFailure">Turns a failed creation into a substitute adapter; null lets the failure through.</param>
    public AdapterFactory(string kind, Type? defaultType, bool replaceOnRegister, Func<PlatformType, Exception, TAdapter?>? onCreateFailure = null)
    {
        _kind = kind;
        _defaultType = defaultType;
        _replaceOnRegister = replaceOnRegister;
        _onCreateFailure = onCreateFailure;
    }

    /// <summary>The adapter made so far, or null.</summary>
    public TAdapter? Adapter => _adapter;

    /// <summary>Maps <paramref name="platform"/> to <paramref name="type"/>.</summary>
    /// <exception cref="ArgumentException">The platform is registered already (unless this factory replaces).</exception>
    public void Register(PlatformType platform, Type type)
    {
        EngineLog.Info("Registering" + _kind + "Adapter: platform=" + platform.ToDisplayName() + ", type=" + type.Name);
        if (_replaceOnRegister)
        {
            _types[platform] = type;
        }
        else
        {
            _types.Add(platform, type);
        }
    }

    /// <summary>The process's adapter, made for <paramref name="platform"/> on the first call and kept for good.</summary>
    /// <exception cref="InvalidCastException">The registered type is not a <typeparamref name="TAdapter"/>.</exception>
    public TAdapter? GetAdapter(PlatformType platform)
    {
        if (_adapter is not null)
        {
            return _adapter;
        }

        if (!_types.TryGetValue(platform, out var type))
        {
            EngineLog.Warning(_kind.ToLowerInvariant() + " adapter for requested platform was not found: " + platform.ToDisplayName());
            type = _defaultType;
        }

        if (type is null)
        {
            return null;
        }

        EngineLog.Info("Generating" + _kind + "Adapter: " + type.Name);
        _adapter = Create(platform, type);
        return _adapter;
    }

    /// <summary>Forgets the table and the adapter: a fresh process for the next test.</summary>
    internal void Reset()
    {
        _types.Clear();
        _adapter = null;
    }

    private TAdapter? Create(PlatformType platform, Type type)
    {
        try
        {
            var created = Activator.CreateInstance(type);
            return created as TAdapter
                ?? throw new InvalidCastException(type.Name + " is not a " + typeof(TAdapter).Name + ".");
        }
        catch (Exception e) when (_onCreateFailure is not null)
        {
            // A throwing constructor arrives wrapped; the log should name what the constructor threw.
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            return _onCreateFailure(platform, cause);
        }
    }
}
