using System.Collections;
using Kelvo.Common.Extensions;
using Kelvo.Engine;
using Kelvo.Vemtro.Networking;

namespace Kelvo.Vemtro.Session;

/// <summary>Marks the process's own player once the process runs as a client.</summary>
public sealed class LocalPlayer : NetworkBehaviour
{
    /// <summary>The process-wide local player, or null.</summary>
    public static LocalPlayer? Instance { get; private set; }

    /// <summary>True while <see cref="Instance"/> is set.</summary>
    public static bool Exists => Instance is not null;

    /// <remarks>Runs when the object first becomes active.</remarks>
    protected override void Awake() => StartCoroutine(WaitForClient());

    /// <remarks>Runs when the object is destroyed.</remarks>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private IEnumerator WaitForClient()
    {
        while (!IsClient)
        {
            yield return null;
        }
        this.LogMessage("Initializing: LocalPlayer");
        Instance = this;
    }
}
