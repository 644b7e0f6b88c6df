namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>One camera the plugin reports: its id, lens facing and recording modes; immutable.</summary>
public class CameraDevice
{
    /// <summary>Makes the camera and picks its <see cref="BestSlowMotionSetting"/>.</summary>
    public CameraDevice(string id, LensFacing lensFacing, CameraSetting[] settings)
    {
        Id = id;
        LensFacing = lensFacing;
        Settings = settings;
        BestSlowMotionSetting = PickBestSlowMotion(settings);
    }

    /// <summary>The plugin's camera id.</summary>
    public string Id { get; }

    /// <summary>The plugin's lens facing, stored as reported (0 front, 1 back, 3 external).</summary>
    public LensFacing LensFacing { get; }

    /// <summary>The modes in plugin order: by resolution, then by rate within a resolution.</summary>
    public CameraSetting[] Settings { get; }

    /// <summary>The mode recorded when a client asks for the best setting, or null without modes.</summary>
    public CameraSetting? BestSlowMotionSetting { get; }

    /// <summary>The first mode of exactly that size and rate, or null.</summary>
    public CameraSetting? FindSettings(int width, int height, int fps) =>
        Settings.FirstOrDefault(s => s.Width == width && s.Height == height && s.FPS == fps);

    // A mode wins when it beats the current pick in rate or in pixels (either, strictly), so the
    // result depends on the order: a later, larger mode replaces a faster, smaller one.
    private static CameraSetting? PickBestSlowMotion(CameraSetting[] settings)
    {
        CameraSetting? best = null;
        var bestRate = 0;
        var bestPixels = 0;
        foreach (var setting in settings)
        {
            if (setting.FPS > bestRate || setting.PixelCount > bestPixels)
            {
                best = setting;
                bestRate = setting.FPS;
                bestPixels = setting.PixelCount;
            }
        }

        return best;
    }
}
