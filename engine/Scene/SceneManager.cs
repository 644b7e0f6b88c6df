namespace Kelvo.Engine;

/// <summary>The loaded scenes and the active one, into which new objects go.</summary>
/// <remarks>A scene named "Main" is created on first need. Main thread only.</remarks>
public static class SceneManager
{
    /// <summary>Name of the scene created on first need.</summary>
    public const string DefaultSceneName = "Main";

    private static readonly List<Scene> Scenes = new();
    private static Scene? _active;
    private static int _nextHandle;

    /// <summary>Number of loaded scenes.</summary>
    public static int sceneCount => Scenes.Count;

    /// <summary>The scene new objects go into.</summary>
    public static Scene GetActiveScene()
    {
        if (_active is null)
        {
            _active = CreateScene(DefaultSceneName);
        }

        return _active;
    }

    /// <summary>Makes a loaded scene the active one.</summary>
    /// <returns>False when the scene is not loaded.</returns>
    public static bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!Scenes.Contains(scene) || !scene.isLoaded)
        {
            return false;
        }

        _active = scene;
        return true;
    }

    /// <summary>Creates an empty loaded scene; it does not become active.</summary>
    public static Scene CreateScene(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var scene = new Scene(name, ++_nextHandle);
        Scenes.Add(scene);
        return scene;
    }

    /// <summary>The loaded scene at an index.</summary>
    public static Scene GetSceneAt(int index) => Scenes[index];

    internal static IEnumerable<Scene> LoadedScenes() => Scenes.Where(s => s.isLoaded).ToArray();

    /// <summary>Destroys every object of every scene (callbacks run) and forgets the scenes.</summary>
    internal static void Reset()
    {
        foreach (var scene in Scenes.ToArray())
        {
            foreach (var root in scene.GetRootObjects())
            {
                EngineObject.DestroyImmediate(root);
            }

            scene.isLoaded = false;
        }

        Scenes.Clear();
        _active = null;
    }
}
