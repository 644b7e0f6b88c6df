namespace Kelvo.Platform.Android;

/// <summary>A failure raised on the Java side of the bridge, named by its Java exception class.</summary>
public sealed class JavaException : Exception
{
    /// <summary>Makes a failure of Java class <paramref name="javaClassName"/> with a readable message.</summary>
    public JavaException(string javaClassName, string message)
        : base(javaClassName + ": " + message)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>Makes a failure that wraps the native exception a Java method implementation threw.</summary>
    public JavaException(string javaClassName, string message, Exception inner)
        : base(javaClassName + ": " + message, inner)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The Java exception class, for example "java.lang.NoSuchMethodError".</summary>
    public string JavaClassName { get; }
}
