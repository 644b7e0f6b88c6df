/*
 * Forwards to the matching GenerateEntity overload, which names, parents and resets the new
 * object.
 */
using Kelvo.Engine;

namespace Kelvo.Common.Utilities;

/// <summary>As <see cref="GenerateEntity"/>, returning the new object's transform.</summary>
public static class GenerateTransform
{
    public static Transform Perform() => GenerateEntity.Perform().transform;

    /// <summary>
    /// A literal null needs a cast, since the string overload fits it equally well.
    /// </summary>
    public static Transform Perform(Transform? parent) => GenerateEntity.Perform(parent).transform;

    public static Transform Perform(string name) => GenerateEntity.Perform(name).transform;

    public static Transform Perform(string name, Transform? parent) => GenerateEntity.Perform(name, parent).transform;
}
