namespace PracticePlayer.Platform.Json;

public enum JSONKind
{
    /// <summary>An absent member read through an indexer; equal to null until something is stored in it.</summary>
    Placeholder,
    Null,
    Object,
    Array,
    String,
    Number,
    Boolean,
}
