using Kelvo.Common.Data;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Data;

/// <summary>A named sound of the demo.</summary>
/// <remarks>The engine has no audio output; a clip is its name, and playing one is recorded on the source.</remarks>
public sealed class AudioClip
{
    public AudioClip(string name) => this.name = name;

    public string name { get; }
}

/// <summary>Plays clips on an object; the last clip played and the number of plays are kept for the scene to show.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;

    public AudioClip? LastPlayed { get; private set; }

    public int PlayCount { get; private set; }

    public void Play()
    {
        if (clip is null)
        {
            return;
        }
        LastPlayed = clip;
        PlayCount++;
    }
}

/// <summary>The sounds of a character stand; any may be missing.</summary>
[Serializable]
public sealed class CharacterStandAudioPack
{
    public AudioClip? Touched;
    public AudioClip? Selected;
    public AudioClip? HitGround;
}
