using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>The per-file hook of a text recording: renames and moves what one file replays.</summary>
/// <remarks>Called on the main thread, when a skeleton task of that file runs.</remarks>
public interface IKeyframeSource
{
    /// <summary>Put before the ids of replayed skeletons, so that two files can replay the same ids side by side.</summary>
    string Prefix { get; }

    /// <summary>Maps recorded joint positions into the scene.</summary>
    Vector3[] Transform(Vector3[] positions);

    /// <summary>Maps one recorded position into the scene.</summary>
    Vector3 Transform(Vector3 position);

    /// <summary>Maps a recorded capture time, in seconds.</summary>
    double Offset(double time);
}
