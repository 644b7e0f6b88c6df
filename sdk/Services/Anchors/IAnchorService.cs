using System.Collections.Concurrent;
using Kelvo.Engine;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

/// <summary>The engine-side anchor and guardian service: world anchors with their data, and guardian outlines.</summary>
/// <remarks>
/// Main thread only, except <see cref="AnchorIds"/> and <see cref="VisibleAnchorIds"/>, which the servant
/// reads on gRPC threads and which therefore hand out tear-free copies. Operations on an id that names
/// nothing fail with <see cref="KeyNotFoundException"/> unless they say otherwise.
/// Services that only resolve anchors for the scene-object service and the consumers need implement just
/// <see cref="GetAnchorById"/>, <see cref="GetAnchorId"/> and <see cref="RemoveAnchor"/>; every other member
/// then fails with <see cref="NotSupportedException"/>, which the servant reports as a failed call.
/// </remarks>
public interface IAnchorService
{
    /// <summary>Every anchor id, in map order (the first is the world anchor).</summary>
    /// <remarks>Any thread; a copy.</remarks>
    string[] AnchorIds => throw Unsupported(nameof(AnchorIds));

    /// <summary>The ids of the anchors currently shown.</summary>
    /// <remarks>Any thread; a copy.</remarks>
    string[] VisibleAnchorIds => throw Unsupported(nameof(VisibleAnchorIds));

    /// <summary>Creates an anchor at a pose relative to the anchor root, with fresh anchor data.</summary>
    /// <param name="anchorId">The id; any text, the empty one included.</param>
    /// <param name="parentId">Accepted and ignored: every anchor hangs under the anchor root.</param>
    /// <param name="position">The local position; required.</param>
    /// <param name="rotation">The local rotation; required.</param>
    /// <param name="visible">Whether the anchor is shown.</param>
    /// <exception cref="ArgumentNullException">The position or the rotation is missing; nothing is made.</exception>
    void Create(string anchorId, string parentId, CoreVector3? position, CoreQuaternion? rotation, bool visible) =>
        throw Unsupported(nameof(Create));

    /// <summary>Removes the anchor, its object, its shown state and its data.</summary>
    /// <exception cref="KeyNotFoundException">No anchor has that id; nothing changes.</exception>
    void Delete(string anchorId) => throw Unsupported(nameof(Delete));

    /// <summary>Shows or hides one anchor.</summary>
    /// <exception cref="KeyNotFoundException">No anchor has that id; nothing changes.</exception>
    void SetVisiblity(string anchorId, bool visible) => throw Unsupported(nameof(SetVisiblity));

    /// <summary>Asks for a placement by the user's tap; nothing is ever placed.</summary>
    /// <returns>An operation already finished, or null when no placement can be started at all.</returns>
    Task<bool>? TapToPlace(string anchorId) => throw Unsupported(nameof(TapToPlace));

    /// <summary>Starts sending the anchor's data in pieces of 1 MiB, one every 0.4 s of frame time.</summary>
    /// <returns>A thread-safe unbounded collection the pieces arrive in; marked complete after the last.</returns>
    /// <exception cref="KeyNotFoundException">No data is stored under the id; no transfer starts.</exception>
    BlockingCollection<byte[]> Download(string anchorId) => throw Unsupported(nameof(Download));

    /// <summary>Stores the bytes as the anchor's data and makes a hidden anchor at the root's origin.</summary>
    void Upload(string anchorId, byte[] bytes) => throw Unsupported(nameof(Upload));

    /// <summary>Shows or hides every anchor.</summary>
    void SetAllVisibility(bool visible) => throw Unsupported(nameof(SetAllVisibility));

    /// <summary>Removes every anchor and all anchor data.</summary>
    void Clear() => throw Unsupported(nameof(Clear));

    /// <summary>The id of every guardian, in list order.</summary>
    IReadOnlyList<string> GetGuardianIds() => throw Unsupported(nameof(GetGuardianIds));

    /// <summary>The guardian's points as flat x, y, z floats; empty when no guardian has the id.</summary>
    /// <remarks>An empty id names the native guardian, which is rebuilt (hidden) before it is read.</remarks>
    float[] GetGuardian(string? guardianId) => throw Unsupported(nameof(GetGuardian));

    /// <summary>Appends a hidden guardian made from flat x, y, z floats.</summary>
    /// <returns>False when it could not be made (the reason is logged).</returns>
    bool CreateGuardian(string? guardianId, float[]? points, float height) => throw Unsupported(nameof(CreateGuardian));

    /// <summary>Removes one created guardian; never the native one.</summary>
    /// <returns>False for the native guardian, an empty id or an id no guardian has.</returns>
    bool DestroyGuardian(string? guardianId) => throw Unsupported(nameof(DestroyGuardian));

    /// <summary>Removes every guardian, then rebuilds the native one.</summary>
    /// <returns>False when a removal failed part-way (the reason is logged).</returns>
    bool ClearGuardians() => throw Unsupported(nameof(ClearGuardians));

    /// <summary>Shows one guardian and hides it again after the toggle time-out.</summary>
    /// <exception cref="KeyNotFoundException">No guardian has that id; no timer starts.</exception>
    void ShowGuardian(string? guardianId) => throw Unsupported(nameof(ShowGuardian));

    /// <summary>Hides one guardian.</summary>
    /// <exception cref="KeyNotFoundException">No guardian has that id.</exception>
    void HideGuardian(string? guardianId) => throw Unsupported(nameof(HideGuardian));

    /// <summary>Shows every guardian, with no time-out.</summary>
    void ShowAllGuardians() => throw Unsupported(nameof(ShowAllGuardians));

    /// <summary>Hides every guardian.</summary>
    void HideAllGuardians() => throw Unsupported(nameof(HideAllGuardians));

    /// <summary>The anchor's scene object, or null when no anchor has that id.</summary>
    SceneObject? GetAnchorById(string anchorId);

    /// <summary>The id under which the object is registered as an anchor, or null when it is no anchor.</summary>
    string? GetAnchorId(SceneObject? gameObject);

    /// <summary>Drops the anchor data stored for the id; the anchor itself stays registered.</summary>
    /// <returns>The anchor's scene object.</returns>
    SceneObject? RemoveAnchor(string anchorId);

    private static NotSupportedException Unsupported(string member) =>
        new("This anchor service does not offer " + member + ".");
}
