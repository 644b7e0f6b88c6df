using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>
/// The text recordings packaged with the app, found by name: registered in code, or files named after the
/// resource (with or without ".txt") in the "Resources" folder beside the program.
/// </summary>
/// <remarks>Any thread.</remarks>
public static class PlaybackResources
{
    private static readonly ConcurrentDictionary<string, string> Registered = new(StringComparer.Ordinal);

    /// <summary>The folder searched for packaged recordings.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Makes <paramref name="text"/> the recording called <paramref name="name"/>.</summary>
    public static void Register(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(text);
        Registered[name] = text;
    }

    /// <summary>Forgets a registered recording.</summary>
    public static bool Unregister(string name) => Registered.TryRemove(name, out _);

    /// <summary>Loads the recording called <paramref name="name"/> without blocking; null when there is none.</summary>
    public static Task<string?> LoadAsync(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return Task.FromResult<string?>(null);
        }

        if (Registered.TryGetValue(name, out var text))
        {
            return Task.FromResult<string?>(text);
        }

        return Task.Run(() => ReadPackaged(name));
    }

    private static string? ReadPackaged(string name)
    {
        // A name is a file name, never a path: a resource name cannot reach outside the folder.
        if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name is "." or ".." || name.Contains('/') || name.Contains('\\'))
        {
            return null;
        }

        foreach (var candidate in new[] { name, name + ".txt" })
        {
            var path = Path.Combine(Folder, candidate);
            if (File.Exists(path))
            {
                try
                {
                    return File.ReadAllText(path);
                }
                catch (IOException)
                {
                    return null;
                }
                catch (UnauthorizedAccessException)
                {
                    return null;
                }
            }
        }

        return null;
    }
}
