using Kelvo.Engine;
using Kelvo.Vorna.SDK.Components;
using Kelvo.Vorna.SDK.Exporters;

namespace Kelvo.Vorna.SDK.Utilities;

/// <summary>Builds the floating skeleton-id label that every avatar carries above its head.</summary>
/// <remarks>Main thread only.</remarks>
public static class PersonIdLabelFactory
{
    private const string RootName = "PersonId";
    private const string CanvasName = "LabelCanvas";
    private const string TextName = "PersonIdLabel";
    private const int FontSize = 32;

    // The canvas sits half a metre above the head bone.
    private const float CanvasLift = 0.5f;
    private static readonly Vector2 CanvasSize = new(2.5f, 0.35f);

    /// <summary>
    /// Builds the label under <paramref name="owner"/>: a root that follows <paramref name="parentJoint"/> and faces the
    /// camera, a world-space canvas above it, and the text <paramref name="id"/> turned so its readable side faces the viewer.
    /// </summary>
    /// <returns>The label's root object.</returns>
    /// <exception cref="ArgumentNullException">A null argument.</exception>
    public static SceneObject CreateLabel(string id, SceneObject owner, Transform parentJoint)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(parentJoint);

        var root = new SceneObject(RootName);
        root.transform.SetParent(owner.transform, worldPositionStays: true);
        root.transform.localRotation = Quaternion.identity;
        root.AddComponent<DontExportTag>();
        root.AddComponent<FaceCamera>();
        root.AddComponent<ConstrainPosition>().Source = parentJoint;

        var canvasObject = new SceneObject(CanvasName);
        canvasObject.transform.SetParent(root.transform, worldPositionStays: true);
        canvasObject.transform.localPosition += Vector3.up * CanvasLift;
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldCamera = Camera.main;
        canvas.rectTransform.sizeDelta = CanvasSize;

        var textObject = new SceneObject(TextName);
        textObject.transform.SetParent(canvasObject.transform, worldPositionStays: true);
        var text = textObject.AddComponent<Text>();
        var rect = text.rectTransform;

        // Stretched over the whole canvas with no margins.
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = CanvasSize;
        rect.anchoredPosition = Vector2.zero;
        textObject.transform.localPosition = Vector3.zero;
        textObject.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        textObject.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        text.text = id;
        text.fontSize = FontSize;
        text.alignment = TextAnchor.MiddleCenter;
        return root;
    }
}
