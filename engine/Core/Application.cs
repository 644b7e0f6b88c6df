namespace Kelvo.Engine;

/// <summary>The running application: its name, version, data folder and quit request.</summary>
public static class Application
{
    /// <summary>Default <see cref="productName"/>.</summary>
    public const string DefaultProductName = "Kelvo";

    /// <summary>Default <see cref="version"/>.</summary>
    public const string DefaultVersion = "1.0.0";

    private static string _productName = DefaultProductName;
    private static string _version = DefaultVersion;

    /// <summary>Raised once when the loop quits, after every <c>OnApplicationQuit</c>.</summary>
    public static event Action? quitting;

    /// <summary>Product name; also names the persistent data folder. Defaults to "Kelvo".</summary>
    public static string productName
    {
        get => _productName;
        set => _productName = string.IsNullOrWhiteSpace(value) ? DefaultProductName : value;
    }

    /// <summary>Application version text. Defaults to "1.0.0".</summary>
    public static string version
    {
        get => _version;
        set => _version = value ?? string.Empty;
    }

    /// <summary>
    /// A folder for files that outlive the process: the product name under the user's local data
    /// folder, created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            var root = PersistentDataRoot;
            if (string.IsNullOrEmpty(root))
            {
                root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            }

            if (string.IsNullOrEmpty(root))
            {
                // No home folder (a bare service account): the temp folder is the only writable place we can count on.
                root = Path.GetTempPath();
            }

            var path = Path.Combine(root, SafeFolderName(_productName));
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The platform the program runs on, from the operating system.</summary>
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : RuntimePlatform.LinuxPlayer;

    /// <summary>True once an <see cref="EngineLoop"/> exists.</summary>
    public static bool isPlaying { get; internal set; }

    /// <summary>Frames per second that <see cref="EngineLoop.Run"/> aims at; -1 (the default) means 60.</summary>
    public static int targetFrameRate { get; set; } = -1;

    /// <summary>The exit code given to <see cref="Quit"/>; 0 until then.</summary>
    public static int exitCode { get; private set; }

    /// <summary>True once <see cref="Quit"/> was called.</summary>
    public static bool isQuitRequested { get; private set; }

    /// <summary>Asks the loop to stop after the current frame, with the given process exit code.</summary>
    public static void Quit(int exitCode = 0)
    {
        Application.exitCode = exitCode;
        isQuitRequested = true;
    }

    /// <summary>Overrides the parent folder of <see cref="persistentDataPath"/> (tests keep it out of the home folder).</summary>
    internal static string? PersistentDataRoot { get; set; }

    internal static void RaiseQuitting()
    {
        var handlers = quitting;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action>())
        {
            try
            {
                handler();
            }
            catch (Exception ex)
            {
                EngineLog.Error("Application.quitting handler failed: " + ex);
            }
        }
    }

    internal static void Reset()
    {
        _productName = DefaultProductName;
        _version = DefaultVersion;
        isPlaying = false;
        targetFrameRate = -1;
        exitCode = 0;
        isQuitRequested = false;
        quitting = null;
        PersistentDataRoot = null;
    }

    private static string SafeFolderName(string name)
    {
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.Select(c => invalid.Contains(c) ? '_' : c).ToArray();
        var safe = new string(chars).Trim();
        return safe is "" or "." or ".." ? DefaultProductName : safe;
    }
}
