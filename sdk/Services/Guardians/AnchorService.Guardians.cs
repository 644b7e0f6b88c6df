using System.Globalization;
using Kelvo.Diagnostics;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class AnchorService
{
    /// <summary>Wall height of the native guardian, in scene units.</summary>
    public const float NativeGuardianHeight = 2.5f;

    /// <summary>Suffix of a created guardian that would otherwise share the native guardian's name.</summary>
    public const string GeneratedSuffix = " (generated)";

    /// <summary>Default of <see cref="BoundaryToggleTimeout"/>, in seconds.</summary>
    public const float DefaultBoundaryToggleTimeout = 15f;

    /// <summary>Seconds a singly shown guardian stays shown; only the whole part counts. Defaults to 15.</summary>
    public float BoundaryToggleTimeout = DefaultBoundaryToggleTimeout;

    /// <summary>What every guardian object is made from: carries a <see cref="BoundaryVisualization"/>, a mesh renderer and a line renderer.</summary>
    public SceneObject? GuardianTemplate;

    /// <summary>The object whose children's positions outline the boundary when the headset has none of its own.</summary>
    public Transform? DefaultBoundary;

    private readonly List<BoundaryVisualization> _guardians = [];

    /// <summary>Where the native boundary comes from; the platform's adapter unless a test replaces it.</summary>
    internal Func<IBoundaryAdapter> BoundaryAdapterSource { get; set; } = BoundaryAdapterFactory.GetAdapter;

    /// <summary>Waits before a shown guardian is hidden again; a test replaces it to release the wait itself.</summary>
    internal Func<TimeSpan, Task> HideDelay { get; set; } = static span => Task.Delay(span);

    /// <inheritdoc />
    public IReadOnlyList<string> GetGuardianIds() => _guardians.Select(g => g.Id).ToArray();

    /// <inheritdoc />
    public float[] GetGuardian(string? guardianId)
    {
        var id = string.IsNullOrEmpty(guardianId) ? NativeName : guardianId;
        if (id == NativeName)
        {
            // Every read of the native guardian reflects the headset's current boundary.
            RefreshNativeBoundary();
        }

        var guardian = FindGuardian(id);
        return guardian is null ? [] : Flatten(guardian.Points);
    }

    /// <inheritdoc />
    public bool CreateGuardian(string? guardianId, float[]? points, float height)
    {
        Log("TryingToCreateGuardian");
        var id = guardianId ?? string.Empty;
        try
        {
            var native = NativeName;
            if (id == native && FindGuardian(native) is not null)
            {
                id = native + GeneratedSuffix;
            }

            AddNewGuardian(id, points, height);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "failed to create new boundary: Id={0}, Points={1}, Height={2}.\n",
                    id,
                    points?.Length ?? 0,
                    height)
                + "Error: " + e.Message);
            return false;
        }
    }

    /// <inheritdoc />
    public bool DestroyGuardian(string? guardianId)
    {
        if (string.IsNullOrEmpty(guardianId) || guardianId == NativeName)
        {
            return false;
        }

        return DestroyGuardian(FindGuardian(guardianId));
    }

    /// <summary>Removes the guardian from the list and destroys its object.</summary>
    /// <returns>False for none.</returns>
    public bool DestroyGuardian(BoundaryVisualization? guardian)
    {
        if (guardian is null)
        {
            return false;
        }

        _guardians.Remove(guardian);
        if (!guardian.IsDestroyed)
        {
            EngineObject.Destroy(guardian.sceneObject);
        }

        return true;
    }

    /// <inheritdoc />
    public bool ClearGuardians()
    {
        try
        {
            for (var i = _guardians.Count - 1; i >= 0; i--)
            {
                DestroyGuardian(_guardians[i]);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("failed to clear all boundaries\n" + e.Message);
            return false;
        }

        RefreshNativeBoundary();
        return true;
    }

    /// <inheritdoc />
    /// <remarks>
    /// The hide is never cancelled: a second show does not extend an earlier timer. When it fires it looks
    /// the id up again and does nothing when no guardian has it any more.
    /// </remarks>
    public void ShowGuardian(string? guardianId)
    {
        var guardian = FindGuardian(guardianId) ?? throw NoGuardian(guardianId);
        guardian.Visible = true;
        var wait = HideWait(BoundaryToggleTimeout);
        var delay = HideDelay;
        _ = Task.Run(async () =>
        {
            await delay(wait).ConfigureAwait(false);
            _ = VornaThread.InvokeOnUpdate(() => FindGuardian(guardianId)?.UpdateVisibility(false));
        });
    }

    /// <inheritdoc />
    public void HideGuardian(string? guardianId)
    {
        var guardian = FindGuardian(guardianId) ?? throw NoGuardian(guardianId);
        guardian.Visible = false;
    }

    /// <inheritdoc />
    public void ShowAllGuardians()
    {
        foreach (var guardian in _guardians.ToArray())
        {
            guardian.Visible = true;
        }
    }

    /// <inheritdoc />
    public void HideAllGuardians()
    {
        foreach (var guardian in _guardians.ToArray())
        {
            guardian.Visible = false;
        }
    }

    /// <summary>The first guardian whose id equals <paramref name="guardianId"/>; an empty id names the native guardian.</summary>
    public BoundaryVisualization? FindGuardian(string? guardianId)
    {
        var id = string.IsNullOrEmpty(guardianId) ? NativeName : guardianId;
        return _guardians.FirstOrDefault(g => g.Id == id);
    }

    /// <summary>Replaces the native guardian with one built, hidden, from the platform boundary's current points.</summary>
    public void RefreshNativeBoundary()
    {
        Log("RefreshingNativeBoundary");
        var adapter = BoundaryAdapterSource();
        var name = adapter.BoundaryName;
        var existing = FindGuardian(name);
        if (existing is not null)
        {
            DestroyGuardian(existing);
        }

        var points = adapter.GetPoints() ?? [];
        CreateGuardian(name, Flatten(points), NativeGuardianHeight);
        Log(string.Format(CultureInfo.InvariantCulture, "NativeBoundaryRefreshComplete: Name={0}, Points={1}", name, points.Length));
    }

    /// <summary>Makes a hidden guardian object from the template under the root and appends it.</summary>
    /// <exception cref="ArgumentException">The floats are not whole points, or a value is not finite.</exception>
    /// <exception cref="InvalidOperationException">No guardian template is set, or it has no <see cref="BoundaryVisualization"/>.</exception>
    public void AddNewGuardian(string guardianId, float[]? points, float height)
    {
        ArgumentNullException.ThrowIfNull(guardianId);
        var floats = points ?? [];
        if (floats.Length % 3 != 0)
        {
            throw new ArgumentException("A guardian outline needs three floats a point, not " + floats.Length.ToString(CultureInfo.InvariantCulture) + ".", nameof(points));
        }

        // A peer's NaN would build a wall that can never be drawn nor compared again.
        if (!float.IsFinite(height) || Array.Exists(floats, f => !float.IsFinite(f)))
        {
            throw new ArgumentException("A guardian outline and its height must be finite numbers.", nameof(points));
        }

        if (!EngineObject.IsAlive(GuardianTemplate))
        {
            throw new InvalidOperationException(GetType().Name + ": the guardian template is not set.");
        }

        var outline = new Vector3[floats.Length / 3];
        for (var i = 0; i < outline.Length; i++)
        {
            outline[i] = new Vector3(floats[3 * i], floats[(3 * i) + 1], floats[(3 * i) + 2]);
        }

        var instance = EngineObject.Instantiate(GuardianTemplate!, EnsureRoot());
        var guardian = instance.GetComponent<BoundaryVisualization>();
        if (guardian is null)
        {
            EngineObject.Destroy(instance);
            throw new InvalidOperationException(GetType().Name + ": the guardian template has no " + nameof(BoundaryVisualization) + ".");
        }

        guardian.Id = guardianId;
        guardian.Points = outline;
        guardian.Height = height;
        guardian.NativeName = NativeName;
        guardian.UpdateVisibility(false);
        _guardians.Add(guardian);
    }

    /// <summary>The whole seconds of the toggle time-out; a negative or non-finite value hides at the next frame.</summary>
    internal static TimeSpan HideWait(float timeoutSeconds)
    {
        var seconds = float.IsFinite(timeoutSeconds) ? Math.Truncate((double)timeoutSeconds) : 0d;

        // Task.Delay refuses waits beyond about 24 days.
        return TimeSpan.FromSeconds(Math.Clamp(seconds, 0d, int.MaxValue / 1000d));
    }

    private string NativeName => BoundaryAdapterSource().BoundaryName;

    private static float[] Flatten(Vector3[] points)
    {
        var floats = new float[points.Length * 3];
        for (var i = 0; i < points.Length; i++)
        {
            floats[3 * i] = points[i].x;
            floats[(3 * i) + 1] = points[i].y;
            floats[(3 * i) + 2] = points[i].z;
        }

        return floats;
    }

    private static KeyNotFoundException NoGuardian(string? guardianId) => new("No guardian has the id '" + LogText.Quote(guardianId) + "'.");
}
