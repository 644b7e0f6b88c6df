/*
 * Builds toggle, float, integer and enum widgets for tests without any stored template. Each
 * builder takes a root with a label from Widget, hangs the named parts under it with Part, and
 * adds the field component last, so the parts are there whenever the field looks for them.
 * Renaming or moving a part breaks that lookup.
 */
using Kelvo.Engine;
using Kelvo.Touch.Components;
using Kelvo.Vemtro.Panels;

namespace Kelvo.Vemtro.Tests;

/// <summary>Code-built widget templates with the parts the widgets bind by name.</summary>
internal static class PanelKit
{
    public static ToggleField Toggle(Transform? parent)
    {
        var root = Widget("Toggle", parent);
        Part(root, "TickBox").AddComponent<Image>();
        Part(root, "Clicker").AddComponent<CapturePointerClick>();
        return root.AddComponent<ToggleField>();
    }

    public static FloatField Float(Transform? parent)
    {
        var root = Widget("Float", parent);
        Part(root, "Input").AddComponent<InputField>();
        return root.AddComponent<FloatField>();
    }

    public static IntegerField Integer(Transform? parent)
    {
        var root = Widget("Integer", parent);
        Part(root, "Input").AddComponent<InputField>();
        return root.AddComponent<IntegerField>();
    }

    public static EnumField Enum(Transform? parent)
    {
        var root = Widget("Enum", parent);
        var button = Part(root, "Button");
        button.AddComponent<Button>();
        // The caption sits under the button, not under the root as the label does.
        Part(button, "Text").AddComponent<TextMeshProUGUI>();
        return root.AddComponent<EnumField>();
    }

    private static SceneObject Widget(string name, Transform? parent)
    {
        var root = new SceneObject(name);
        // Without a parent the widget stays at the top of the scene. Passing false keeps its local
        // placement instead of its world placement.
        if (parent is not null)
        {
            root.transform.SetParent(parent, false);
        }
        Part(root, "Label").AddComponent<TextMeshProUGUI>();
        return root;
    }

    private static SceneObject Part(SceneObject parent, string name)
    {
        var part = new SceneObject(name);
        part.transform.SetParent(parent.transform, false);
        return part;
    }
}
