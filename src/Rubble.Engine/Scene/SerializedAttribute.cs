namespace Rubble.Engine.Scene;

/// <summary>Marks a component field that content files may set although it is not public.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute
{
}
