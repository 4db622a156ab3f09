namespace BrickVolley.Engine.Json;

/// <summary>
/// Marks a private or protected field that <see cref="FieldJson"/> writes and reads like a public
/// one. Public fields need no mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
