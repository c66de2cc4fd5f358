namespace Quillo.Engine.Storage;

/// <summary>The value types a stored field can have.</summary>
public enum FieldKind
{
    /// <summary>A string that may be absent (null); absent and empty are different values.</summary>
    Text,
    Int32,
    Boolean,

    /// <summary>A <see cref="System.DateTimeOffset"/>; the store keeps the instant and reads it back at +00:00.</summary>
    DateTime,

    /// <summary>A <see cref="Quillo.Wire.ObjectId"/>.</summary>
    ObjectId,
}
