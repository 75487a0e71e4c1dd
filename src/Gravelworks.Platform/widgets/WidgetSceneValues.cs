namespace Gravelworks.Platform.Widgets;

/// <summary>Scene-file values of the widgets that need their own reading (the animator's controller).</summary>
public static class WidgetSceneValues
{
    private static bool _registered;

    /// <summary>Registers the readers with the scene loader; safe to call more than once.</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        SceneValues.Register<AnimatorController>(AnimatorController.Read);
    }
}
