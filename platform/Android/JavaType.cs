namespace Kelvo.Platform.Android;

/// <summary>The Java type of a parameter, result or static field of a Java class.</summary>
public sealed class JavaType
{
    private readonly Func<object?, bool> _accepts;

    private JavaType(string name, Type? nativeType, bool isReference, Func<object?, bool> accepts)
    {
        Name = name;
        NativeType = nativeType;
        IsReference = isReference;
        _accepts = accepts;
    }

    /// <summary>No result.</summary>
    public static JavaType Void { get; } = new("void", null, false, static _ => false);

    /// <summary>Java <c>int</c>, a boxed <see cref="int"/>.</summary>
    public static JavaType Int { get; } = Primitive<int>("int");

    /// <summary>Java <c>boolean</c>, a boxed <see cref="bool"/>.</summary>
    public static JavaType Boolean { get; } = Primitive<bool>("boolean");

    /// <summary>Java <c>long</c>, a boxed <see cref="long"/>.</summary>
    public static JavaType Long { get; } = Primitive<long>("long");

    /// <summary>Java <c>float</c>, a boxed <see cref="float"/>.</summary>
    public static JavaType Float { get; } = Primitive<float>("float");

    /// <summary>Java <c>double</c>, a boxed <see cref="double"/>.</summary>
    public static JavaType Double { get; } = Primitive<double>("double");

    /// <summary>Java <c>String</c>, a <see cref="string"/> or null.</summary>
    public static JavaType String { get; } = Reference<string>("String");

    /// <summary>Java <c>int[]</c>.</summary>
    public static JavaType IntArray { get; } = Reference<int[]>("int[]");

    /// <summary>Java <c>float[]</c>.</summary>
    public static JavaType FloatArray { get; } = Reference<float[]>("float[]");

    /// <summary>Java <c>long[]</c>.</summary>
    public static JavaType LongArray { get; } = Reference<long[]>("long[]");

    /// <summary>Java <c>boolean[]</c>.</summary>
    public static JavaType BooleanArray { get; } = Reference<bool[]>("boolean[]");

    /// <summary>Java <c>String[]</c>.</summary>
    public static JavaType StringArray { get; } = Reference<string[]>("String[]");

    /// <summary>Java <c>byte[]</c>.</summary>
    public static JavaType ByteArray { get; } = Reference<byte[]>("byte[]");

    /// <summary>Any Java object (an activity, a proxy), or null.</summary>
    public static JavaType Object { get; } = Reference<JavaObject>("Object");

    /// <summary>The Java name, as error messages show it.</summary>
    public string Name { get; }

    /// <summary>The native type of a value of this Java type; null for void.</summary>
    public Type? NativeType { get; }

    /// <summary>Whether null is a value of this type.</summary>
    public bool IsReference { get; }

    /// <summary>A Java interface: accepts null or a proxy made for exactly that interface.</summary>
    public static JavaType Interface(string interfaceName) =>
        new(interfaceName, typeof(JavaProxy), true, value => value is null || (value is JavaProxy proxy && proxy.InterfaceName == interfaceName));

    /// <summary>Whether a boxed argument is a value of this type (no widening: a boxed int is never a long).</summary>
    public bool Accepts(object? value) => _accepts(value);

    /// <summary>The Java type whose values are of native type <paramref name="type"/>, or null.</summary>
    public static JavaType? ForNative(Type type) =>
        new[] { Int, Boolean, Long, Float, Double, String, IntArray, FloatArray, LongArray, BooleanArray, StringArray, ByteArray, Object }
            .FirstOrDefault(t => t.NativeType == type);

    /// <inheritdoc />
    public override string ToString() => Name;

    private static JavaType Primitive<T>(string name) where T : struct => new(name, typeof(T), false, static value => value is T);

    private static JavaType Reference<T>(string name) where T : class => new(name, typeof(T), true, static value => value is null or T);
}
