namespace Gravelworks.Level;

/// <summary>A floating caption with a heading and a description that follows its object.</summary>
public class TextFollow : Component
{
    public string? heading;
    public string? description;

    /// <summary>Replaces the caption's description text.</summary>
    public void SetDescription(string text) => description = text;
}
