namespace Zorvalide.Platform.Json;

/// <summary>The token kind of a <see cref="JsonTape"/> row; containers sort last.</summary>
internal enum RowKind
{
    Null,
    False,
    True,
    Number,
    String,
    Key,
    Object,
    Array,
}
