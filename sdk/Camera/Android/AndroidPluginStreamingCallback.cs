using Kelvo.Engine;
using Kelvo.Platform.Android;

namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>The native side of the plugin's <c>StreamingCallback</c>: every text it is given goes to the engine log and standard output.</summary>
/// <remarks>The plugin calls it on its own threads.</remarks>
public sealed class AndroidPluginStreamingCallback : JavaProxy
{
    /// <summary>Makes a proxy of the plugin's callback interface.</summary>
    public AndroidPluginStreamingCallback()
        : base(Kelvo.Platform.Android.NativeCamera.StreamingCallback)
    {
    }

    /// <summary>Writes the plugin's text.</summary>
    public void OnData(string data)
    {
        EngineLog.Info(data);
        Console.Out.WriteLine(data);
    }

    /// <inheritdoc />
    public override object? Invoke(string methodName, object?[] args)
    {
        if (methodName == nameof(OnData) && args is [var data] && data is null or string)
        {
            OnData((string?)data ?? string.Empty);
            return null;
        }

        throw new JavaException("java.lang.NoSuchMethodError", "StreamingCallback has no method " + methodName + " for these arguments.");
    }
}
