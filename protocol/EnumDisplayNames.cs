using System.Collections.Frozen;
using System.Globalization;
using System.Reflection;
using System.Text;
using Google.Protobuf.Reflection;

namespace Kelvo.Core;

/// <summary>
/// Display names of protocol enumeration values: the text the system's own code writes when it
/// formats a value (log lines, error texts). The JSON text form of messages keeps the schema names.
/// </summary>
/// <remarks>
/// A display name is the schema name recased: the first letter upper-cased, a letter after a digit
/// upper-cased, a letter after a lower-case letter unchanged, a letter after an upper-case letter
/// lower-cased (<c>PC</c> shows as "Pc", <c>DGSComponent</c> as "Dgscomponent", <c>lossyScale</c> as
/// "LossyScale"). A number without a name shows as its decimal digits. Safe from any thread.
/// </remarks>
public static class EnumDisplayNames
{
    /// <summary>The display name of <paramref name="value"/>.</summary>
    public static string ToDisplayName<TEnum>(this TEnum value)
        where TEnum : struct, Enum
    {
        long number = Convert.ToInt64(value, CultureInfo.InvariantCulture);
        return NameTable<TEnum>.Names.TryGetValue(number, out string? name)
            ? name
            : number.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Recases a schema name of an enumeration value into its display name.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="schemaName"/> is null.</exception>
    public static string FromSchemaName(string schemaName)
    {
        ArgumentNullException.ThrowIfNull(schemaName);
        var result = new StringBuilder(schemaName.Length);
        char previous = '\0';
        for (int i = 0; i < schemaName.Length; i++)
        {
            char c = schemaName[i];
            if (char.IsLetter(c))
            {
                if (i == 0 || !char.IsLetter(previous))
                {
                    // Start of the name, or a letter after a digit: a new word begins.
                    c = char.ToUpperInvariant(c);
                }
                else if (char.IsUpper(previous))
                {
                    // Runs of capitals read as one word: "DGS" becomes "Dgs".
                    c = char.ToLowerInvariant(c);
                }
            }

            result.Append(c);
            previous = schemaName[i];
        }

        return result.ToString();
    }

    // Built once per enumeration type; generated enumerations carry their schema names as
    // OriginalName attributes, hand-written ones fall back to the member name.
    private static class NameTable<TEnum>
        where TEnum : struct, Enum
    {
        public static readonly FrozenDictionary<long, string> Names = Build();

        private static FrozenDictionary<long, string> Build()
        {
            var names = new Dictionary<long, string>();
            foreach (FieldInfo field in typeof(TEnum).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                long number = Convert.ToInt64(field.GetValue(null), CultureInfo.InvariantCulture);
                string schemaName = field.GetCustomAttribute<OriginalNameAttribute>()?.Name ?? field.Name;
                names.TryAdd(number, FromSchemaName(schemaName));
            }

            return names.ToFrozenDictionary();
        }
    }
}
