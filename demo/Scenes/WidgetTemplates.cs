using Kelvo.Engine;
using Kelvo.Touch.Components;
using Kelvo.Vemtro.Panels;

namespace Kelvo.Vemtro.Scenes;

/// <summary>The value widgets and client entry of the panels, built as templates with the parts they bind by name.</summary>
/// <remarks>Each template is one row: its name on the left, its control on the right. Main thread only.</remarks>
internal static class WidgetTemplates
{
    public const float RowWidth = 290f;
    public const float RowHeight = 20f;

    // Room for most setting names at full size; the longest are drawn a little smaller.
    private const float LabelWidth = 208f;
    private const float ControlX = LabelWidth + 4f;
    private const float ControlWidth = RowWidth - ControlX - 2f;

    public static ToggleField Toggle(Transform parent, string name)
    {
        var row = Row(parent, name);
        // The click area lies under the label and tick box, so a press anywhere on the row flips it.
        DemoUi.Panel(row.transform, "Clicker", 0f, 0f, RowWidth, RowHeight, new Color(1f, 1f, 1f, 0.02f))
            .sceneObject.AddComponent<CapturePointerClick>();
        Name(row);
        var tick = DemoUi.Panel(row.transform, "TickBox", ControlX, 3f, RowHeight - 6f, RowHeight - 6f, Color.red);
        tick.raycastTarget = false;
        return row.AddComponent<ToggleField>();
    }

    public static FloatField Float(Transform parent, string name)
    {
        var row = Row(parent, name);
        Name(row);
        DemoUi.Input(row.transform, "Input", ControlX, 2f, ControlWidth, RowHeight - 4f);
        return row.AddComponent<FloatField>();
    }

    public static IntegerField Integer(Transform parent, string name)
    {
        var row = Row(parent, name);
        Name(row);
        DemoUi.Input(row.transform, "Input", ControlX, 2f, ControlWidth, RowHeight - 4f);
        return row.AddComponent<IntegerField>();
    }

    public static EnumField Enum(Transform parent, string name)
    {
        var row = Row(parent, name);
        Name(row);
        DemoUi.Button(row.transform, "Button", ControlX, 1f, ControlWidth, RowHeight - 2f, string.Empty);
        return row.AddComponent<EnumField>();
    }

    public static Vector3Field Vector3(Transform parent, string name)
    {
        var row = Row(parent, name);
        Name(row);
        var width = (ControlWidth - 4f) / 3f;
        DemoUi.Input(row.transform, "InputX", ControlX, 2f, width, RowHeight - 4f);
        DemoUi.Input(row.transform, "InputY", ControlX + width + 2f, 2f, width, RowHeight - 4f);
        DemoUi.Input(row.transform, "InputZ", ControlX + (2f * (width + 2f)), 2f, width, RowHeight - 4f);
        return row.AddComponent<Vector3Field>();
    }

    /// <summary>A connected client's entry: its label, its id, and the area that selects it.</summary>
    public static ClientField Client(Transform parent, string name)
    {
        var row = Row(parent, name);
        DemoUi.Panel(row.transform, "TouchArea", 0f, 0f, RowWidth, RowHeight, new Color(1f, 1f, 1f, 0.02f))
            .sceneObject.AddComponent<CapturePointerDown>();
        DemoUi.RichLabel(row.transform, "Label", 4f, 3f, 60f, RowHeight - 4f, 12f, "Client");
        DemoUi.Label(row.transform, "IdText", 70f, 0f, RowWidth - 74f, RowHeight, 12);
        return row.AddComponent<ClientField>();
    }

    private static SceneObject Row(Transform parent, string name) =>
        DemoUi.Panel(parent, name, 0f, 0f, RowWidth, RowHeight - 2f, DemoUi.RowColor).sceneObject;

    // A long setting name ends at its control instead of running under it.
    private static void Name(SceneObject row) =>
        DemoUi.RichLabel(row.transform, "Label", 4f, 4f, LabelWidth - 4f, RowHeight - 6f, 11f).sceneObject.AddComponent<RectMask2D>();
}
