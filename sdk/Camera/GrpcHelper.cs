using System.Reflection;
using Grpc.Core;

namespace Kelvo.Vorna.SDK;

/// <summary>Reads and writes a public member of an object by name, reporting every failure as a gRPC status.</summary>
/// <remarks>
/// The member is a public instance property of the object's run-time class or, when there is none of
/// that name, a public instance field (inherited members included; exact name, case included). Values
/// travel as raw value bytes. Any thread; the object must accept calls of its public members from any thread.
/// </remarks>
public static class GrpcHelper
{
    /// <summary>The getter, setter and declared type of the named public instance property, else field.</summary>
    /// <remarks>The setter of a read-only property throws <see cref="InvalidOperationException"/>.</remarks>
    /// <exception cref="RpcException"><c>NotFound</c>: the object has no public member of that name.</exception>
    public static (Func<object, object?> Getter, Action<object, object?> Setter, Type Type) FindGetSet(object item, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(item);
        var type = item.GetType();
        const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance;
        var property = type.GetProperties(Flags).FirstOrDefault(p => p.Name == fieldName && p.GetIndexParameters().Length == 0);
        if (property is not null)
        {
            return (
                o => Unwrap(() => property.GetValue(o)),
                (o, v) =>
                {
                    if (property.SetMethod is not { IsPublic: true })
                    {
                        throw new InvalidOperationException("Property " + Kelvo.Diagnostics.LogText.Quote(fieldName) + " cannot be written.");
                    }

                    Unwrap(() =>
                    {
                        property.SetValue(o, v);
                        return null;
                    });
                },
                property.PropertyType);
        }

        var field = type.GetFields(Flags).FirstOrDefault(f => f.Name == fieldName);
        if (field is not null)
        {
            return (
                o => field.GetValue(o),
                (o, v) =>
                {
                    if (field.IsInitOnly || field.IsLiteral)
                    {
                        throw new InvalidOperationException("Field " + Kelvo.Diagnostics.LogText.Quote(fieldName) + " cannot be written.");
                    }

                    field.SetValue(o, v);
                },
                field.FieldType);
        }

        throw ServantRefusal.Refusal(StatusCode.NotFound, "Could not find feild name: " + ServantRefusal.Quote(fieldName));
    }

    /// <summary>The named member's current value, never null.</summary>
    /// <typeparam name="T">The interface the caller holds the object by; its name goes into the "is null" text.</typeparam>
    /// <exception cref="RpcException"><c>FailedPrecondition</c> with "Exception thrown: " and the failure's message, for every failure.</exception>
    public static object GetFieldValue<T>(T? item, string fieldName) where T : class
    {
        try
        {
            var target = item ?? throw ServantRefusal.Refusal(StatusCode.Unimplemented, typeof(T).Name + " is null");
            var (getter, _, _) = FindGetSet(target, fieldName);
            return getter(target)
                ?? throw ServantRefusal.Refusal(StatusCode.OutOfRange, "Field " + ServantRefusal.Quote(fieldName) + " return a null reference");
        }
        catch (Exception e)
        {
            throw Failed(e);
        }
    }

    /// <summary>Converts <paramref name="bytes"/> to the named member's type and writes it.</summary>
    /// <remarks>Bytes that do not fill the member's value exactly are refused before anything is written.</remarks>
    /// <exception cref="RpcException"><c>FailedPrecondition</c> with "Exception thrown: " and the failure's message, for every failure.</exception>
    public static void SetFieldValue<T>(T? item, string fieldName, byte[] bytes) where T : class
    {
        try
        {
            var target = item ?? throw ServantRefusal.Refusal(StatusCode.Unimplemented, typeof(T).Name + " is null");
            var (_, setter, type) = FindGetSet(target, fieldName);
            RequireExactSize(bytes, type);
            setter(target, Kelvo.Extensions.ConvertToType(bytes, type));
        }
        catch (Exception e)
        {
            throw Failed(e);
        }
    }

    // The raw-byte reader fills a short buffer with zeros; a remote write of two bytes into an int32
    // would then silently set a different number, so the length must match the value's image exactly.
    private static void RequireExactSize(byte[] bytes, Type type)
    {
        if (!type.IsValueType)
        {
            return;
        }

        var size = Kelvo.Extensions.ConvertToBytes(Activator.CreateInstance(type)).Length;
        if (bytes.Length != size)
        {
            throw new ArgumentException(
                string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} bytes do not fill a {1} of {2} bytes.", bytes.Length, type.Name, size));
        }
    }

    private static RpcException Failed(Exception e)
    {
        var message = e is RpcException rpc
            ? "Status(StatusCode=" + rpc.StatusCode + ", Detail=\"" + rpc.Status.Detail + "\")"
            : e.Message;
        return ServantRefusal.Refusal(StatusCode.FailedPrecondition, "Exception thrown: " + message);
    }

    // Reflection wraps what the member itself threw; the client should read the member's own message.
    private static object? Unwrap(Func<object?> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw e.InnerException;
        }
    }
}
