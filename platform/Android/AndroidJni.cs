namespace Kelvo.Platform.Android;

/// <summary>The Java VM's thread attachment.</summary>
/// <remarks>
/// Every call into a Java class must come from an attached thread, as on a device; attaching an
/// attached thread does nothing, and threads are never detached. Any thread may call.
/// </remarks>
public static class AndroidJni
{
    [ThreadStatic]
    private static bool _attached;

    /// <summary>Whether the calling thread is attached to the Java VM.</summary>
    public static bool IsCurrentThreadAttached => _attached;

    /// <summary>Attaches the calling thread; idempotent.</summary>
    public static void AttachCurrentThread() => _attached = true;

    /// <exception cref="InvalidOperationException">The calling thread is not attached.</exception>
    internal static void EnsureAttached()
    {
        if (!_attached)
        {
            // On a device this call would crash the process; here it fails loudly instead.
            throw new InvalidOperationException("JNI call from a thread that is not attached to the Java VM (thread " + Environment.CurrentManagedThreadId + ").");
        }
    }
}
