namespace Engine;

/// <summary>
/// Marks a non-public field of a component (or of a serializable class) as part of its saved state: templates
/// read and write it and instantiation copies it. Public fields are saved unless marked [NonSerialized].
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
