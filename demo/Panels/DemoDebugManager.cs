using System.Globalization;
using System.Reflection;
using System.Text;
using Kelvo.Common.Components;
using Kelvo.Common.Extensions;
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

    /// <summary>
    /// Reads the text a number field's edit ended with as a value of <paramref name="field"/>: a finite decimal for a
    /// float, a whole number within 32 bits for an integer, in the invariant format the widgets show.
    /// </summary>
    /// <remarks>
    /// The wearer's own editor is not held to the ranges peers are held to (<see cref="SkeletonConsumerLimits"/>); only
    /// what the field's type cannot hold is refused.
    /// </remarks>
    /// <returns>True with the value; false with what the setting takes, for a short line.</returns>
    internal static bool TryParseEdit(FieldInfo field, string? text, out object? value, out string takes)
    {
        ArgumentNullException.ThrowIfNull(field);
        value = null;
        var trimmed = (text ?? string.Empty).Trim();
        if (field.FieldType == typeof(int))
        {
            takes = "a whole number";
            if (int.TryParse(trimmed, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
            {
                value = whole;
            }
            else if (long.TryParse(trimmed, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                takes = string.Format(CultureInfo.InvariantCulture, "a whole number from {0} to {1}", int.MinValue, int.MaxValue);
            }
        }
        else
        {
            takes = "a number such as 0.75";
            if (float.TryParse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && float.IsFinite(real))
            {
                value = real;
            }
        }
        return value is not null;
    }

    // Applies an edit the field can take; any other leaves the value in force, shows it again and says what the field takes.
    private void EndEdit(FieldInfo field, IValueField widget, string text)
    {
        if (TryParseEdit(field, text, out var value, out var takes))
        {
            SetSkeletonConsumerField(field, value!);
            return;
        }
        var current = field.GetValue(this.GetSceneComponent<SkeletonConsumer>())!;
        widget.Initialize(field.Name, current);
        // Only a short prefix of what was typed is quoted: the line stays one line.
        var typed = text.Length > MaxQuoted ? text[..MaxQuoted] + "..." : text;
        // An info line: the console gives warnings their stack trace, and this is a note to the wearer, not a fault.
        this.LogMessage("{0} takes {1}, not \"{2}\"; it stays {3}.", field.Name, takes, typed, Convert.ToString(current, CultureInfo.InvariantCulture));
    }

    private const int MaxQuoted = 24;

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
            var widget = Instantiate(floatTemplate);
            return widget.AddOnValueEditEndListener(t => EndEdit(field, widget, t));
        }
        if (type == typeof(int) && IntegerFieldTemplate is { } intTemplate)
        {
            var widget = Instantiate(intTemplate);
            return widget.AddOnValueEditEndListener(t => EndEdit(field, widget, t));
        }
        if (type.IsEnum && EnumFieldTemplate is { } enumTemplate)
        {
            return Instantiate(enumTemplate).AddOnValueChangedListener(v => SetSkeletonConsumerField(field, v));
        }
        return null;
    }
}
