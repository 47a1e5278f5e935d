namespace Engine.Core;

/// <summary>Marks a non-public field as part of the scene data: templates copy it, scene files set it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>
/// Marks a number field (or each part of a vector field) that cannot be below zero: a scene file that
/// gives it a negative value is reported with the file and object, and the field keeps its default.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotNegativeAttribute : Attribute;

/// <summary>
/// Implemented by data that keeps a form for storage beside its live form (for example a dictionary kept
/// as two arrays). The serializer and template copies call these around every write and read.
/// </summary>
public interface ISerializationCallbackReceiver
{
    /// <summary>Called before the object's fields are written or copied.</summary>
    void OnBeforeSerialize();

    /// <summary>Called after the object's fields were read or copied into it.</summary>
    void OnAfterDeserialize();
}
