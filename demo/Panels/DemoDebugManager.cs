using System.Globalization;
using System.Reflection;
using System.Text;
using Kelvo.Common.Components;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Panels;

/// <summary>
/// The in-headset editor of the skeleton consumer's settings: one widget per boolean, float, integer or
/// enumeration setting. In a session an edit goes to every headset through the server; out of one it
/// changes this headset's consumer at once.
/// </summary>
/// <remarks>Built once at wake-up from the values the consumer then has. Main thread only.</remarks>
public sealed class DemoDebugManager : SingletonComponent<DemoDebugManager>
{
    private readonly Dictionary<string, SceneObject> _skeletonConsumerFields = new(StringComparer.Ordinal);

    public SceneObject? MainPanel;
    public SceneObject? DataPanel;
    public SceneObject? DebugCanvas;
    public ToggleField? BooleanFieldTemplate;
    public FloatSliderField? FloatSliderFieldTemplate;
    public FloatField? FloatFieldTemplate;
    public IntegerField? IntegerFieldTemplate;
    public Vector3Field? Vector3FieldTemplate;
    public EnumField? EnumFieldTemplate;

    /// <summary>The widget objects by field name.</summary>
    public IReadOnlyDictionary<string, SceneObject> Fields => _skeletonConsumerFields;

    /// <summary>True for the setting types this editor shows.</summary>
    public static bool SupportedType(Type type) => type == typeof(bool) || type == typeof(float) || type == typeof(int) || type.IsEnum;

    protected override void OnAwake()
    {
        this.LocateFields();
        MainPanel?.SetActive(true);
        foreach (var template in new Component?[] { BooleanFieldTemplate, FloatSliderFieldTemplate, FloatFieldTemplate, IntegerFieldTemplate, Vector3FieldTemplate, EnumFieldTemplate })
        {
            template?.sceneObject.SetActive(false);
        }
        // Widgets are laid out in the panel's unrotated frame.
        var panel = DataPanel?.transform;
        var rotation = panel?.rotation ?? Quaternion.identity;
        if (panel is not null)
        {
            panel.rotation = Quaternion.identity;
        }
        try
        {
            GenerateEditor();
        }
        finally
        {
            if (panel is not null)
            {
                panel.rotation = rotation;
            }
        }
    }

    /// <remarks>Runs at the first frame: the panel starts hidden.</remarks>
    protected override void Start() => MainPanel?.SetActive(false);

    /// <summary>Sends the change through the local user in a session, else sets the field of this process's consumer.</summary>
    public void SetSkeletonConsumerField(FieldInfo field, object value)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (DemoClientManager.Exists && DemoClientManager.Instance!.LocalUser is { IsDestroyed: false } user)
        {
            user.SendSkeletonFieldChange(field, value);
            return;
        }
        field.SetValue(this.GetSceneComponent<SkeletonConsumer>(), value);
    }

    /// <summary>The widget of type T made for the field, or null.</summary>
    public T? GetField<T>(string fieldName)
        where T : Component =>
        _skeletonConsumerFields.TryGetValue(fieldName, out var widget) ? widget.GetComponent<T>() : null;

    private void GenerateEditor()
    {
        var text = new StringBuilder("SkeletonConsumer");
        var consumer = this.GetSceneComponent<SkeletonConsumer>();
        foreach (var field in SkeletonConsumerFields.All)
        {
            if (!SupportedType(field.FieldType))
            {
                continue;
            }
            var value = field.GetValue(consumer)!;
            text.Append('\n').Append(string.Format(CultureInfo.InvariantCulture, "{0}={1} [{2}]", field.Name, value, field.FieldType.Name));
            var widget = MakeWidget(field);
            if (widget is null)
            {
                continue;
            }
            ((IValueField)widget).Initialize(field.Name, value);
            var parent = BooleanFieldTemplate?.transform.parent;
            widget.transform.SetParent(parent, worldPositionStays: false);
            widget.transform.localPosition = Vector3.zero;
            widget.transform.localRotation = Quaternion.identity;
            widget.transform.localScale = Vector3.one;
            widget.sceneObject.SetActive(true);
            _skeletonConsumerFields[field.Name] = widget.sceneObject;
        }
        EngineLog.Info(text.ToString());
    }

    private Component? MakeWidget(FieldInfo field)
    {
        var type = field.FieldType;
        if (type == typeof(bool) && BooleanFieldTemplate is { } toggleTemplate)
        {
            return Instantiate(toggleTemplate).AddValueChangedListener(v => SetSkeletonConsumerField(field, v));
        }
        if (type == typeof(float) && FloatFieldTemplate is { } floatTemplate)
        {
            return Instantiate(floatTemplate).AddOnValueEditEndListener(t => SetSkeletonConsumerField(field, float.Parse(t, NumberStyles.Float, CultureInfo.InvariantCulture)));
        }
        if (type == typeof(int) && IntegerFieldTemplate is { } intTemplate)
        {
            return Instantiate(intTemplate).AddOnValueEditEndListener(t => SetSkeletonConsumerField(field, int.Parse(t, NumberStyles.Integer, CultureInfo.InvariantCulture)));
        }
        if (type.IsEnum && EnumFieldTemplate is { } enumTemplate)
        {
            return Instantiate(enumTemplate).AddOnValueChangedListener(v => SetSkeletonConsumerField(field, v));
        }
        return null;
    }
}
