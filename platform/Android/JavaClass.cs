namespace Kelvo.Platform.Android;

/// <summary>A handle on a Java class, found by its full name: static calls and static fields.</summary>
/// <remarks>
/// Arguments travel boxed: an <see cref="int"/> is a Java <c>int</c>, a <see cref="bool"/> a <c>boolean</c>,
/// a <see cref="long"/> a <c>long</c>, a <see cref="float"/> a <c>float</c>, a <see cref="double"/> a
/// <c>double</c>, a <see cref="string"/> a <c>String</c>, a proxy its interface. Every operation needs an
/// attached thread (<see cref="AndroidJni.AttachCurrentThread"/>). Handles may be shared between threads.
/// </remarks>
public sealed class JavaClass
{
    private readonly JavaClassDefinition _definition;

    /// <summary>Finds the class of full name <paramref name="className"/>.</summary>
    /// <exception cref="JavaException">No such class.</exception>
    /// <exception cref="InvalidOperationException">The calling thread is not attached.</exception>
    public JavaClass(string className)
    {
        AndroidJni.EnsureAttached();
        _definition = AndroidBridge.Find(className);
    }

    /// <summary>The class's full name.</summary>
    public string ClassName => _definition.ClassName;

    /// <summary>Calls static method <paramref name="methodName"/>, which returns nothing.</summary>
    /// <exception cref="JavaException">No such method for these arguments, or the method failed.</exception>
    public void CallStatic(string methodName, params object?[] args)
    {
        AndroidJni.EnsureAttached();
        _definition.Invoke(methodName, JavaType.Void, args ?? [null]);
    }

    /// <summary>Calls static method <paramref name="methodName"/> and returns its result as <typeparamref name="T"/>.</summary>
    /// <typeparam name="T">int, bool, long, float, double, string, an array of int, float, long, bool, string or byte, or <see cref="JavaObject"/>.</typeparam>
    /// <exception cref="JavaException">No such method for these arguments and this result type, or the method failed.</exception>
    public T CallStatic<T>(string methodName, params object?[] args)
    {
        AndroidJni.EnsureAttached();
        var result = _definition.Invoke(methodName, ResultType<T>(), args ?? [null]);
        return (T)result!;
    }

    /// <summary>Reads static field <paramref name="fieldName"/> as <typeparamref name="T"/>.</summary>
    /// <exception cref="JavaException">No such field of that type.</exception>
    public T GetStatic<T>(string fieldName)
    {
        AndroidJni.EnsureAttached();
        return (T)_definition.ReadField(fieldName, ResultType<T>())!;
    }

    private static JavaType ResultType<T>() =>
        JavaType.ForNative(typeof(T)) ?? throw new ArgumentException("No Java type carries values of " + typeof(T).Name + ".", nameof(T));
}
