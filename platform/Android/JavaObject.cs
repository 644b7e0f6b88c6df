namespace Kelvo.Platform.Android;

/// <summary>A Java object handed across the bridge: an activity, a callback proxy.</summary>
public abstract class JavaObject
{
    /// <summary>Makes an object of Java class <paramref name="javaClassName"/>.</summary>
    protected JavaObject(string javaClassName)
    {
        JavaClassName = javaClassName;
    }

    /// <summary>The object's Java class name.</summary>
    public string JavaClassName { get; }
}

/// <summary>The engine player's Android activity; its files folder is the app's persistent data folder.</summary>
public sealed class JavaActivity : JavaObject
{
    /// <summary>Java class name of the engine's activity.</summary>
    public const string ClassName = "com.kelvo.engine.EngineActivity";

    internal JavaActivity()
        : base(ClassName)
    {
    }

    /// <summary>The app's private files folder: the engine's persistent data folder, read at each use.</summary>
    public string FilesDir => Kelvo.Engine.Application.persistentDataPath;
}

/// <summary>A native object that implements a Java interface; Java calls on it land in <see cref="Invoke"/>.</summary>
public abstract class JavaProxy : JavaObject
{
    /// <summary>Makes a proxy for the Java interface of full name <paramref name="interfaceName"/>.</summary>
    protected JavaProxy(string interfaceName)
        : base(interfaceName)
    {
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface this proxy implements.</summary>
    public string InterfaceName { get; }

    /// <summary>Runs the interface method <paramref name="methodName"/> natively, on the calling (Java) thread.</summary>
    /// <exception cref="JavaException">The proxy does not implement that method.</exception>
    public abstract object? Invoke(string methodName, object?[] args);
}
