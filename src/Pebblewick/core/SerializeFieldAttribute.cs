namespace Wuzu;

/// <summary>
/// Puts a private field of a record into its save file or its authored data (for example a bag entry's
/// <c>_count</c>). Public fields are written anyway; <see cref="NonSerializedAttribute"/> keeps one out.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
