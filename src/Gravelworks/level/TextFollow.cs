using Gravelworks.Platform.Rendering;

namespace Gravelworks.Level;

/// <summary>
/// A floating caption (a heading over a description) that follows the own child "Pivot" through the
/// level. The caption is a copy of the template "DigbyHeading", kept under the object named
/// "DigbyCanvas" (the scene's root when there is none); it stays when its object goes.
/// </summary>
public class TextFollow : Component
{
    public const string CanvasName = "DigbyCanvas";
    public const string HeadingTemplate = "DigbyHeading";
    public const string DescriptionChild = "Discription";
    public const string PivotChild = "Pivot";

    /// <summary>Where the caption sits from the pivot, subtracted from the pivot's position.</summary>
    public Vector2 offset;

    public string heading = "";
    public string description = "";

    /// <summary>Size of the description's letters, in hundredths of a metre.</summary>
    public int descriptionFontSize = 22;

    private SceneObject? _canvas;
    private SceneObject? _textHeading;
    private TextRenderer? _descriptionText;
    private Transform? _currentTransform;

    // The caption floats a little right of and above the point it follows.
    private static readonly Vector2 Lift = new(0.1f, 0.44f);

    /// <summary>The caption made for this object, if the template was found.</summary>
    public SceneObject? Caption => _textHeading;

    protected override void Start()
    {
        _canvas = SceneObject.Find(CanvasName);
        var template = Templates.Find(HeadingTemplate);
        if (template is not null)
        {
            _textHeading = template.Instantiate(_canvas?.Transform);
            var label = _textHeading.GetComponent<TextRenderer>();
            if (label is not null) label.text = heading;
            _descriptionText = _textHeading.Transform.Find(DescriptionChild)?.SceneObject.GetComponent<TextRenderer>();
            if (_descriptionText is not null)
            {
                _descriptionText.text = description;
                _descriptionText.size = descriptionFontSize / 100f;
            }
        }
        _currentTransform = Transform.Find(PivotChild);
    }

    protected override void Update()
    {
        if (!Alive(_textHeading) || _currentTransform is null || !Alive(_currentTransform.SceneObject)) return;
        _textHeading.Transform.Position = _currentTransform.Position - offset + Lift;
    }

    /// <summary>Replaces the caption's description.</summary>
    public void SetDescription(string text)
    {
        // Kept in the field too, so a caption made after this call starts with it.
        description = text;
        if (Alive(_descriptionText)) _descriptionText.text = text;
    }
}
