using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Where recorded videos live: the folder "DCIM" under the app's persistent data folder.</summary>
internal static class VideoFolder
{
    /// <summary>The folder's name under the persistent data folder.</summary>
    public const string FolderName = "DCIM";

    /// <summary>The extension of every recorded video.</summary>
    public const string Extension = ".mp4";

    /// <summary>The folder's full path (it may not exist yet).</summary>
    public static string Path => System.IO.Path.GetFullPath(System.IO.Path.Combine(Application.persistentDataPath, FolderName));

    /// <summary>
    /// Resolves a client's video name (a bare file name or a full path as listed) to a path directly inside
    /// the folder; false for anything else: other folders, parent steps, the folder itself, other extensions.
    /// </summary>
    public static bool TryResolve(string? name, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrWhiteSpace(name) || HasParentStep(name))
        {
            return false;
        }

        try
        {
            var folder = Path;
            var resolved = System.IO.Path.GetFullPath(System.IO.Path.IsPathRooted(name) ? name : System.IO.Path.Combine(folder, name));
            var parent = System.IO.Path.GetDirectoryName(resolved);
            if (!string.Equals(parent, folder, StringComparison.Ordinal)
                || !resolved.EndsWith(Extension, StringComparison.OrdinalIgnoreCase)
                || System.IO.Path.GetFileName(resolved).Length <= Extension.Length)
            {
                return false;
            }

            path = resolved;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // Characters no path may hold: refused like any other name outside the folder.
            return false;
        }
    }

    /// <summary>
    /// <paramref name="text"/> with the device's folders taken out, for a peer to read: a path inside the video folder
    /// becomes the file's name, the folder itself its name "DCIM", and the app's data folder is not named at all.
    /// </summary>
    /// <remarks>The plugin's reasons quote the paths it failed on; where the device keeps its data is not the peer's business.</remarks>
    public static string WithoutFolders(string text)
    {
        var folder = Path;
        var separator = System.IO.Path.DirectorySeparatorChar;
        text = text.Replace(folder + separator, string.Empty, StringComparison.Ordinal);

        // A data folder at the file system's root is no secret, and replacing the root would garble every path.
        var data = System.IO.Path.GetDirectoryName(folder);
        return string.IsNullOrEmpty(data) || data == System.IO.Path.GetPathRoot(data)
            ? text.Replace(folder, FolderName, StringComparison.Ordinal)
            : text.Replace(data + separator, string.Empty, StringComparison.Ordinal).Replace(data, ".", StringComparison.Ordinal);
    }

    private static bool HasParentStep(string name) =>
        name.Split('/', '\\').Any(static segment => segment == "..");
}
