/*
 * Checks the settings editor for a SkeletonConsumer, the value widgets it is built from and the
 * byte form in which single field values travel. The constructor puts one consumer into the scene,
 * and BuildEditor then assembles a panel with one template per kind of value and wakes the editor
 * on it. Editor tests raise the widgets' own input and button events and read the outcome from the
 * consumer, so they cover the path from widget to field. The other tests use a widget by itself,
 * or go through DemoPlayer.SetSkeletonConsumerField and SerializeBinaryData without an editor.
 */
using System.Reflection;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Touch.Components;
using Kelvo.Vemtro.Panels;
using Kelvo.Vemtro.Session;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Tests;

/// <summary>The headset's skeleton-consumer editor and its value widgets, out of a session.</summary>
public sealed class FieldEditorTests : EngineFixture
{
    /// <summary>
    /// Neither the editor nor the DemoPlayer is handed this instance, yet their writes are expected
    /// to land on it, so it has to be in the scene before either of them acts.
    /// </summary>
    private readonly SkeletonConsumer _consumer;

    public FieldEditorTests()
    {
        _consumer = new SceneObject("Consumer", typeof(SkeletonConsumer)).GetComponent<SkeletonConsumer>()!;
    }

    [Fact]
    public void Editor_ShowsSupportedSettingsWithCurrentValues_AndWritesEditsToConsumer()
    {
        // Set before BuildEditor, because the widget's text is compared with the value the
        // consumer had when the editor was built.
        _consumer.JointSize = 0.1f;
        var editor = BuildEditor();

        Assert.Contains(nameof(SkeletonConsumer.ShowModel), editor.Fields.Keys);
        Assert.DoesNotContain(nameof(SkeletonConsumer.JointColor), editor.Fields.Keys);
        Assert.DoesNotContain(nameof(SkeletonConsumer.ActiveBounds), editor.Fields.Keys);
        Assert.Equal("ToggleField_ShowModel", editor.Fields[nameof(SkeletonConsumer.ShowModel)].name);
        // The editor logs its settings as one entry: the type name on the first line, then a line
        // per setting as name=value [type]. The newline in front of ShowModel keeps a longer name
        // with the same ending from matching.
        Assert.Contains(Log.Infos(), l => l.StartsWith("SkeletonConsumer\n", StringComparison.Ordinal) && l.Contains("\nShowModel=True [Boolean]", StringComparison.Ordinal));

        var jointSize = editor.GetField<FloatField>(nameof(SkeletonConsumer.JointSize))!;
        Assert.Equal("0.1", jointSize.Input!.text);
        // The handler has to take the new value from the event's argument, as the input's own text
        // is still "0.1" here.
        jointSize.Input.onEndEdit.Invoke("0.25");
        Assert.Equal(0.25f, _consumer.JointSize);

        var layer = editor.GetField<IntegerField>(nameof(SkeletonConsumer.ModelLayer))!;
        layer.Input!.onEndEdit.Invoke("7");
        Assert.Equal(7, _consumer.ModelLayer);

        var showModel = editor.GetField<ToggleField>(nameof(SkeletonConsumer.ShowModel))!;
        // ShowModel starts as True, as the log check above shows, so a single click must turn both
        // the consumer's value and the widget off.
        showModel.Clicker!.Click();
        Assert.False(_consumer.ShowModel);
        Assert.False(showModel.IsOn);
    }

    [Fact]
    public void Editor_ValueBeyondTheRemoteRange_IsTaken()
    {
        // Peers are held to these ranges; the wearer's own editor is not.
        var editor = BuildEditor();
        // Guards the premise: if the peers' range ever came to include 5000, the edit below would
        // no longer prove anything.
        Assert.False(SkeletonConsumerLimits.Allows(nameof(SkeletonConsumer.UniformScale), 5000f, out _));

        editor.GetField<FloatField>(nameof(SkeletonConsumer.UniformScale))!.Input!.onEndEdit.Invoke("5000");

        Assert.Equal(5000f, _consumer.UniformScale);
    }

    // An edit the field cannot take: a decimal in a whole-number field, text or no finite number in a number field,
    // a whole number beyond 32 bits.
    [Theory]
    [InlineData(nameof(SkeletonConsumer.ModelLayer), "10.75", "ModelLayer takes a whole number, not \"10.75\"; it stays 5.")]
    [InlineData(nameof(SkeletonConsumer.ModelLayer), "3000000000", "ModelLayer takes a whole number from -2147483648 to 2147483647, not \"3000000000\"; it stays 5.")]
    [InlineData(nameof(SkeletonConsumer.JointSize), "abc", "JointSize takes a number such as 0.75, not \"abc\"; it stays 0.1.")]
    [InlineData(nameof(SkeletonConsumer.JointSize), "1e39", "JointSize takes a number such as 0.75, not \"1e39\"; it stays 0.1.")]
    [InlineData(nameof(SkeletonConsumer.JointSize), "NaN", "JointSize takes a number such as 0.75, not \"NaN\"; it stays 0.1.")]
    [InlineData(nameof(SkeletonConsumer.JointSize), "", "JointSize takes a number such as 0.75, not \"\"; it stays 0.1.")]
    public void Editor_EditTheFieldCannotTake_KeepsTheValue_ShowsItAgain_AndSaysWhatTheFieldTakes(string name, string typed, string line)
    {
        // Both fields are set whichever one is edited, so the test also notices a refused edit
        // that spills into the other. The expected lines end with these values.
        _consumer.ModelLayer = 5;
        _consumer.JointSize = 0.1f;
        var editor = BuildEditor();
        // JointSize has a FloatField, so asking for it as an IntegerField gives null and the
        // second lookup takes over.
        var input = (editor.GetField<IntegerField>(name)?.Input ?? editor.GetField<FloatField>(name)!.Input)!;
        // Leaves the refused text in the box as real typing would. Without it the old text would
        // still be there, and the check that the value is shown again would pass even if nothing
        // restored it.
        input.text = typed;

        input.onEndEdit.Invoke(typed);

        Assert.Equal(5, _consumer.ModelLayer);
        Assert.Equal(0.1f, _consumer.JointSize);
        Assert.Equal(name == nameof(SkeletonConsumer.ModelLayer) ? "5" : "0.1", input.text);
        // The filter is needed because building the editor also writes an info entry. One refused
        // edit must give exactly one line, at info level, with no warning or error beside it.
        var said = Assert.Single(Log.Infos(), l => l.Contains(" takes ", StringComparison.Ordinal));
        Assert.Equal("DemoDebugManager::" + line + " [Debug]", said);
        Assert.Empty(Log.Warnings());
        Assert.Empty(Log.Errors());
    }

    [Fact]
    public void EnumButton_CyclesThroughValuesAndWraps()
    {
        _consumer.AutoScaleMode = AutoScaleMode.Disabled;
        var editor = BuildEditor();
        var widget = editor.GetField<EnumField>(nameof(SkeletonConsumer.AutoScaleMode))!;
        var seen = new List<AutoScaleMode>();

        // Three clicks go once round the three values: from Disabled to NonUniform, to Uniform,
        // and back to Disabled.
        for (var i = 0; i < 3; i++)
        {
            widget.Button!.onClick.Invoke();
            seen.Add(_consumer.AutoScaleMode);
        }

        Assert.Equal([AutoScaleMode.NonUniform, AutoScaleMode.Uniform, AutoScaleMode.Disabled], seen);
        Assert.Equal("Disabled", widget.Button!.sceneObject.GetComponentInChildren<TextMeshProUGUI>(true)!.text);
    }

    [Fact]
    public void ToggleField_SetValueDirectWithSameValue_IsUnchangedAndSilent()
    {
        var toggle = PanelKit.Toggle(null);
        toggle.InitializeField("Flag", true);
        var raised = 0;
        // Added after InitializeField, so the initial value is not counted. Setting true over true
        // adds nothing and ToggleValue adds one, which makes the expected count 1.
        toggle.AddValueChangedListener(_ => raised++);

        Assert.Equal(ToggleField.OperationResult.Unchanged, toggle.SetValueDirect(true));
        toggle.ToggleValue();

        Assert.Equal(1, raised);
        Assert.Equal(toggle.OffColor, toggle.TickBox!.color);
    }

    /// <summary>
    /// The decimal sign is a point whatever the machine's culture, and a whole number shows no
    /// decimals: 1f gives "1", not "1.0".
    /// </summary>
    [Theory]
    [InlineData(1f, "1")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-2.5f, "-2.5")]
    public void FloatField_ShowsInvariantText(float value, string expected)
    {
        var field = PanelKit.Float(null);
        field.InitializeField("Size", value);
        Assert.Equal(expected, field.Input!.text);
    }

    [Fact]
    public void SkeletonFieldChange_FromPeer_AcceptsOnlyEditableFieldsOfRightSize()
    {
        var player = new SceneObject("Player", typeof(DemoPlayer)).GetComponent<DemoPlayer>()!;

        player.SetSkeletonConsumerField(nameof(SkeletonConsumer.ShowModel), SerializeBinaryData.ObjectToByteArray(false));
        Assert.False(_consumer.ShowModel);
        // Sending the same value again must leave it false, which shows that the message sets the
        // field and does not flip it.
        player.SetSkeletonConsumerField(nameof(SkeletonConsumer.ShowModel), SerializeBinaryData.ObjectToByteArray(false));
        Assert.False(_consumer.ShowModel);

        var jointSize = _consumer.JointSize;
        // Four messages to be dropped without an exception: two bytes where a float has four, a
        // NaN of the right size, a setting the editor does not offer, and an unknown name.
        // JointSize is compared with the value read just before, so its default does not matter
        // here.
        player.SetSkeletonConsumerField(nameof(SkeletonConsumer.JointSize), [1, 2]);
        player.SetSkeletonConsumerField(nameof(SkeletonConsumer.JointSize), SerializeBinaryData.ObjectToByteArray(float.NaN));
        player.SetSkeletonConsumerField(nameof(SkeletonConsumer.JointColor), new byte[16]);
        player.SetSkeletonConsumerField("NoSuchField", new byte[4]);
        Assert.Equal(jointSize, _consumer.JointSize);

        player.SetSkeletonConsumerField(nameof(SkeletonConsumer.HandAutoScaleMode), SerializeBinaryData.ObjectToByteArray(HandAutoScaleMode.NonUniform));
        Assert.Equal(HandAutoScaleMode.NonUniform, _consumer.HandAutoScaleMode);
    }

    /// <summary>
    /// A bool takes four bytes like a float or an int, an enumeration value takes four as well, and
    /// a Vector3 takes three floats of four bytes, 12 in all.
    /// </summary>
    [Theory]
    [InlineData(typeof(bool), 4)]
    [InlineData(typeof(float), 4)]
    [InlineData(typeof(int), 4)]
    [InlineData(typeof(AutoScaleMode), 4)]
    [InlineData(typeof(Vector3), 12)]
    public void BinaryData_RoundTripsAndRefusesOtherSizes(Type type, int size)
    {
        // With object as the target each branch is boxed as its own type, so -3 stays an int and
        // is not widened to a float.
        object value = type == typeof(bool) ? true
            : type == typeof(float) ? 1.5f
            : type == typeof(int) ? -3
            : type == typeof(AutoScaleMode) ? AutoScaleMode.Uniform
            : new Vector3(1f, 2f, 3f);

        var bytes = SerializeBinaryData.ObjectToByteArray(value);

        Assert.Equal(size, bytes.Length);
        Assert.Equal(value, SerializeBinaryData.ByteArrayToObject(bytes, type));
        // One byte too many, then none: the length must match exactly, so a bool in five bytes is
        // refused rather than cut short.
        Assert.Throws<ArgumentException>(() => SerializeBinaryData.ByteArrayToObject(new byte[size + 1], type));
        Assert.Throws<ArgumentException>(() => SerializeBinaryData.ByteArrayToObject([], type));
    }

    /// <summary>
    /// The named bits add up to 3 at most. That makes 3 a valid combination without a name of its
    /// own, and 4 a bit that no member has.
    /// </summary>
    [Flags]
    private enum Parts
    {
        None = 0,
        Head = 1,
        Hands = 2,
    }

    [Theory]
    [InlineData(typeof(AutoScaleMode), 2, true)]
    [InlineData(typeof(AutoScaleMode), 3, false)]
    [InlineData(typeof(AutoScaleMode), -1, false)]
    [InlineData(typeof(AutoScaleMode), int.MaxValue, false)]
    [InlineData(typeof(Parts), 0, true)]
    [InlineData(typeof(Parts), 3, true)]
    [InlineData(typeof(Parts), 4, false)]
    public void BinaryData_AcceptsOnlyNumbersTheEnumerationNames(Type type, int number, bool accepted)
    {
        // Serialises a plain int in place of the enumeration value. Both take four bytes, so the
        // size check passes and only the number itself can be refused.
        var bytes = SerializeBinaryData.ObjectToByteArray(number);

        if (accepted)
        {
            // Enum.ToObject gives a boxed value of the enumeration type, so a bare int coming back
            // would not count as equal.
            Assert.Equal(Enum.ToObject(type, number), SerializeBinaryData.ByteArrayToObject(bytes, type));
        }
        else
        {
            var error = Assert.Throws<ArgumentException>(() => SerializeBinaryData.ByteArrayToObject(bytes, type));
            Assert.StartsWith(number.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is not a value of " + type.Name, error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The root stays inactive while the tree is put together, so the manager wakes only at the
    /// last SetActive, when panels and templates are all in place. It is given no references, which
    /// leaves the hierarchy and the object names as its only way to them; renaming one here can
    /// break the editor tests.
    /// </summary>
    private DemoDebugManager BuildEditor()
    {
        var root = new SceneObject("Debug");
        root.SetActive(false);
        var main = new SceneObject("MainPanel");
        main.transform.SetParent(root.transform, false);
        var data = new SceneObject("DataPanel");
        data.transform.SetParent(main.transform, false);
        PanelKit.Toggle(data.transform).sceneObject.name = "BooleanFieldTemplate";
        PanelKit.Float(data.transform).sceneObject.name = "FloatFieldTemplate";
        PanelKit.Integer(data.transform).sceneObject.name = "IntegerFieldTemplate";
        PanelKit.Enum(data.transform).sceneObject.name = "EnumFieldTemplate";
        var editor = root.AddComponent<DemoDebugManager>();
        root.SetActive(true);
        return editor;
    }
}
