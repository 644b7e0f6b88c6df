using System.Collections;
using Kelvo.Common.Components;
using Kelvo.Engine;
using Kelvo.Vemtro.Effects;

namespace Kelvo.Vemtro.Managers;

/// <summary>Switches the mirror on one frame after the scene wakes, once the head camera has its first pose.</summary>
/// <remarks>Main thread only.</remarks>
public sealed class DemoMirrorManager : SingletonComponent<DemoMirrorManager>
{
    public MirrorReflection? Mirror;

    /// <summary>Waits one frame, then enables the mirror.</summary>
    public IEnumerator EnableMirror()
    {
        yield return null;
        if (Mirror is { IsDestroyed: false } mirror)
        {
            mirror.enabled = true;
        }
    }

    /// <remarks>Runs when the manager wakes: the mirror is off for the first frame.</remarks>
    protected override void OnAwake()
    {
        if (Mirror is not null)
        {
            Mirror.enabled = false;
        }
        StartCoroutine(EnableMirror());
    }
}
