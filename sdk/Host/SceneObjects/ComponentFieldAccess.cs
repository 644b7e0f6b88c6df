using System.Globalization;
using System.Reflection;
using System.Text;
using Grpc.Core;
using Kelvo.Diagnostics;

namespace Kelvo.Vorna.SDK;

/// <summary>Reads and writes public instance members of scene components by name, for remote callers.</summary>
/// <remarks>
/// Main thread (the component belongs to the scene). Both directions take a public property of that name
/// first, else a public field; a property without a public setter is refused for writing. A write is
/// checked completely before anything is stored, so a refused write leaves the component as it was. A write that
/// would switch the device's machinery off, or put a consumer setting out of range, is refused as
/// <see cref="RemoteMemberWrite"/> says; every other failure leaves as an <see cref="RpcException"/> with
/// <see cref="StatusCode.FailedPrecondition"/> and a detail beginning "Exception thrown: ".
/// </remarks>
internal static class ComponentFieldAccess
{
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;
    private const int MaxNestingDepth = 8;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The current value of the named public property, else of the named public field.</summary>
    /// <exception cref="RpcException">No such member, its getter failed, or its value is null.</exception>
    public static object GetFieldValue(object? target, string fieldName) => Guard(() =>
    {
        var value = FindProperty(target, fieldName) is { } property
            ? property.GetValue(target)
            : FindField(target, fieldName).GetValue(target);
        return value ?? throw new InvalidOperationException("Field " + LogText.Quote(fieldName) + " return a null reference");
    });

    /// <summary>Decodes <paramref name="bytes"/> by the named property's or field's type and stores the value.</summary>
    /// <exception cref="RpcException">No such writable member, a type that does not travel as raw value bytes, or bytes that do not fit it.</exception>
    public static void SetFieldValue(object? target, string fieldName, byte[] bytes) => Guard(() =>
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (FindProperty(target, fieldName) is { } property)
        {
            if (property.SetMethod is not { IsPublic: true })
            {
                throw new InvalidOperationException("Property " + LogText.Quote(fieldName) + " is read-only");
            }

            var decoded = Decode(property.PropertyType, bytes);
            RemoteMemberWrite.Require(target, fieldName, decoded);
            property.SetValue(target, decoded);
            return decoded;
        }

        var field = FindField(target, fieldName);
        if (field.IsInitOnly || field.IsLiteral)
        {
            throw new InvalidOperationException("Field " + LogText.Quote(fieldName) + " is read-only");
        }

        var value = Decode(field.FieldType, bytes);
        RemoteMemberWrite.Require(target, fieldName, value);
        field.SetValue(target, value);
        return value;
    });

    // The most derived readable, non-indexed public property of that exact name, or null.
    private static PropertyInfo? FindProperty(object? target, string fieldName)
    {
        if (target is null || fieldName is null)
        {
            return null;
        }

        for (var type = target.GetType(); type is not null; type = type.BaseType)
        {
            foreach (var property in type.GetProperties(PublicInstance | BindingFlags.DeclaredOnly))
            {
                if (property.Name == fieldName && property.GetIndexParameters().Length == 0 && property.GetMethod is { IsPublic: true })
                {
                    return property;
                }
            }
        }

        return null;
    }

    private static FieldInfo FindField(object? target, string fieldName)
    {
        if (target is null)
        {
            throw new InvalidOperationException("Object is null");
        }

        return (fieldName is null ? null : target.GetType().GetField(fieldName, PublicInstance))
            ?? throw new MissingFieldException("Could not find feild name: " + LogText.Quote(fieldName));
    }

    private static object Decode(Type type, byte[] bytes)
    {
        if (type == typeof(string))
        {
            // Lenient decoding would store replacement characters in place of the peer's bad bytes.
            return StrictUtf8.GetString(bytes);
        }

        if (type.IsValueType)
        {
            // A short buffer would otherwise be padded with zeros and stored as if the peer meant it.
            var size = WireSize(type);
            if (bytes.Length != size)
            {
                throw new ArgumentException(string.Create(
                    CultureInfo.InvariantCulture, $"{type.Name} takes exactly {size} bytes, not {bytes.Length}."));
            }
        }
        else if (!type.IsSZArray || type.GetElementType() is not { IsValueType: true })
        {
            throw new NotSupportedException(type.Name + " does not travel as raw value bytes.");
        }

        var value = Kelvo.Extensions.ConvertToType(bytes, type);
        if (HasNonFinite(value, 0))
        {
            throw new ArgumentException("Non-finite numbers are not accepted.");
        }

        return value;
    }

    private static int WireSize(Type type) =>
        Kelvo.Extensions.ConvertToBytes(Activator.CreateInstance(type)).Length;

    private static bool HasNonFinite(object? value, int depth)
    {
        switch (value)
        {
            case null:
                return false;
            case float f:
                return !float.IsFinite(f);
            case double d:
                return !double.IsFinite(d);
            case Array array:
                foreach (var element in array)
                {
                    if (HasNonFinite(element, depth + 1))
                    {
                        return true;
                    }
                }

                return false;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth > MaxNestingDepth)
        {
            return false;
        }

        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
        {
            if (HasNonFinite(field.GetValue(value), depth + 1))
            {
                return true;
            }
        }

        return false;
    }

    private static T Guard<T>(Func<T> access)
    {
        try
        {
            return access();
        }
        catch (RpcException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var inner = e is TargetInvocationException { InnerException: { } cause } ? cause : e;
            throw ServantRefusal.Refusal(StatusCode.FailedPrecondition, "Exception thrown: " + inner.Message);
        }
    }
}
