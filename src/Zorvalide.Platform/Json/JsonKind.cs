namespace Zorvalide.Platform.Json;

public enum JsonKind
{
    /// <summary>An empty value: no type, no fields (what a missing file reads as).</summary>
    None,
    Null,
    Bool,
    Number,
    String,
    Array,
    Object,
}
