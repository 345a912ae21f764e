namespace Zorvalide.Platform.Json;

/// <summary>The kind of a value in a <see cref="JsonTape"/>.</summary>
internal enum RowKind
{
    Null,
    False,
    True,
    Number,
    String,
    Object,
    Array,
}
