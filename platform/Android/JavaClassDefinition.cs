namespace Kelvo.Platform.Android;

/// <summary>
/// A Java class implemented natively: its static methods, each a name with a parameter list and a
/// result type, and its static fields. Register it with <see cref="AndroidBridge.Register"/>.
/// </summary>
/// <remarks>
/// Methods are overloaded by parameter types, as in Java; a call picks the overload whose parameters
/// accept the boxed arguments exactly. Definitions are made once, then only looked up, from any thread.
/// </remarks>
public abstract class JavaClassDefinition
{
    private readonly Dictionary<string, List<StaticMethod>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (JavaType Type, Func<object?> Read)> _fields = new(StringComparer.Ordinal);

    /// <summary>Makes the definition of Java class <paramref name="className"/> (full name, package included).</summary>
    protected JavaClassDefinition(string className)
    {
        ClassName = className;
    }

    /// <summary>The full Java class name.</summary>
    public string ClassName { get; }

    /// <summary>The simple class name (after the last dot).</summary>
    public string SimpleName => ClassName[(ClassName.LastIndexOf('.') + 1)..];

    /// <summary>Adds static method <paramref name="name"/> with the given parameter and result types.</summary>
    protected void DefineStatic(string name, JavaType result, JavaType[] parameters, Func<object?[], object?> body)
    {
        if (!_methods.TryGetValue(name, out var overloads))
        {
            overloads = new List<StaticMethod>();
            _methods.Add(name, overloads);
        }

        overloads.Add(new StaticMethod(name, result, parameters, body));
    }

    /// <summary>Adds a static field, read by <paramref name="read"/> at each access.</summary>
    protected void DefineStaticField(string name, JavaType type, Func<object?> read) => _fields[name] = (type, read);

    internal object? Invoke(string name, JavaType expectedResult, object?[] args)
    {
        var method = FindMethod(name, args);
        if (method.Result != expectedResult)
        {
            throw new JavaException("java.lang.NoSuchMethodError", "static " + method.Result.Name + " " + SimpleName + "." + name + " does not return " + expectedResult.Name);
        }

        try
        {
            return method.Body(args);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            // What a Java method throws reaches the caller as a Java exception, the native one inside.
            throw new JavaException("java.lang.RuntimeException", SimpleName + "." + name + ": " + e.Message, e);
        }
    }

    internal object? ReadField(string name, JavaType expected)
    {
        if (!_fields.TryGetValue(name, out var field) || field.Type != expected)
        {
            throw new JavaException("java.lang.NoSuchFieldError", SimpleName + "." + name + " (" + expected.Name + ")");
        }

        return field.Read();
    }

    private StaticMethod FindMethod(string name, object?[] args)
    {
        if (_methods.TryGetValue(name, out var overloads))
        {
            foreach (var overload in overloads)
            {
                if (overload.Parameters.Length == args.Length && overload.Parameters.Zip(args).All(static p => p.First.Accepts(p.Second)))
                {
                    return overload;
                }
            }
        }

        var signature = string.Join(", ", args.Select(static a => a is null ? "null" : JavaType.ForNative(a.GetType())?.Name ?? a.GetType().Name));
        throw new JavaException("java.lang.NoSuchMethodError", "no static method " + SimpleName + "." + name + "(" + signature + ")");
    }

    private sealed record StaticMethod(string Name, JavaType Result, JavaType[] Parameters, Func<object?[], object?> Body);
}
