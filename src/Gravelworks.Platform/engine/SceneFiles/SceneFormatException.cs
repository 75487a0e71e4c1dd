namespace Gravelworks.Platform.Engine;

/// <summary>One problem found in a scene or template file.</summary>
public sealed record SceneError(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString()
    {
        // "file: object 'A' field 'b': message", or "file: message" for the file as a whole.
        var where = string.IsNullOrEmpty(ObjectPath) ? "" : $" object '{ObjectPath}'";
        var field = string.IsNullOrEmpty(Field) ? "" : $" field '{Field}'";
        return where.Length + field.Length == 0 ? $"{File}: {Message}" : $"{File}:{where}{field}: {Message}";
    }
}

/// <summary>A scene or template file that cannot be loaded; lists every problem found.</summary>
public sealed class SceneFormatException(IReadOnlyList<SceneError> errors)
    : Exception(FormatMessage(errors))
{
    public IReadOnlyList<SceneError> Errors { get; } = errors;

    private static string FormatMessage(IReadOnlyList<SceneError> errors)
    {
        const int shown = 20;
        var lines = errors.Take(shown).Select(e => "  " + e);
        var more = errors.Count > shown ? $"\n  ... and {errors.Count - shown} more" : "";
        return $"The scene file could not be loaded ({errors.Count} problem{(errors.Count == 1 ? "" : "s")}):\n{string.Join('\n', lines)}{more}";
    }
}
