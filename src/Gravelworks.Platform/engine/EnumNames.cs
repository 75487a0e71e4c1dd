namespace Gravelworks.Platform.Engine;

/// <summary>
/// Enumeration members by their names, strictly: one member's name and nothing else. The framework's
/// own parser also takes numbers ("3"), comma lists ("A,B" reads as A|B, which is the key C) and
/// spaces around the name; none of those is a name a file or a command line may use.
/// </summary>
public static class EnumNames
{
    /// <summary>The member named <paramref name="text"/> (case ignored when asked); false for anything else.</summary>
    public static bool TryParse(Type type, string? text, bool ignoreCase, out object? value)
    {
        value = null;
        if (string.IsNullOrEmpty(text)) return false;
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (var name in Enum.GetNames(type))
        {
            if (!string.Equals(name, text, comparison)) continue;
            value = Enum.Parse(type, name);
            return true;
        }
        return false;
    }

    /// <inheritdoc cref="TryParse(Type, string?, bool, out object?)"/>
    public static bool TryParse<T>(string? text, bool ignoreCase, out T value)
        where T : struct, Enum
    {
        value = default;
        if (!TryParse(typeof(T), text, ignoreCase, out var boxed)) return false;
        value = (T)boxed!;
        return true;
    }
}
