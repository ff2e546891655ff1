namespace Khiaban.Engine;

/// <summary>Marks a non-public field as part of a component's configuration, so it is copied by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
