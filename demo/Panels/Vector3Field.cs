/*
 * Shows a vector in three text inputs, filled together when the widget is initialised. It keeps no
 * copy of the vector: end-of-edit callbacks get one component's raw text, and parsing it is left
 * to them.
 */
using System.Globalization;
using Kelvo.Common.Scripts.Utilities;
using Kelvo.Engine;

namespace Kelvo.Vemtro.Panels;

/// <summary>A 3-vector widget: one text input per component.</summary>
public sealed class Vector3Field : ValueField<Vector3>
{
    public InputField? InputX;
    public InputField? InputY;
    public InputField? InputZ;

    public Vector3Field AddOnXValueEditEndListener(Action<string> callback) => Listen(InputX, callback);

    public Vector3Field AddOnYValueEditEndListener(Action<string> callback) => Listen(InputY, callback);

    public Vector3Field AddOnZValueEditEndListener(Action<string> callback) => Listen(InputZ, callback);

    protected override void Initialize(Vector3 value)
    {
        // The invariant culture writes 1.5 as "1.5" even where the current culture would write
        // "1,5".
        InputX?.SetTextWithoutNotify(value.x.ToString(CultureInfo.InvariantCulture));
        InputY?.SetTextWithoutNotify(value.y.ToString(CultureInfo.InvariantCulture));
        InputZ?.SetTextWithoutNotify(value.z.ToString(CultureInfo.InvariantCulture));
    }

    protected override void BindParts() => this.LocateFields();

    private Vector3Field Listen(InputField? input, Action<string> callback)
    {
        EnsureBound();
        input?.onEndEdit.AddListener(callback);
        // Returning the widget lets the X, Y and Z subscriptions be chained.
        return this;
    }
}
