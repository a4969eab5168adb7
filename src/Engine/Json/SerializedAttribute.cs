namespace Vornhaus.Engine.Json;

/// <summary>Marks a non-public field that the record serializer reads and writes.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
