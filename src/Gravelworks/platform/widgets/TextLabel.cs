namespace Gravelworks.Platform.Widgets;

/// <summary>A line of text on the screen canvas.</summary>
public class TextLabel : Component
{
    public string text = "";

    public string Text { get => text; set => text = value ?? ""; }
}
