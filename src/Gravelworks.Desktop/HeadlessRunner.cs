using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Host;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Desktop;

/// <summary>Runs the game without a window: fixed frames of 1/60 s, summary lines, no sound.</summary>
internal static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames run after a script's last command when no --frames is given, so its effects can settle.</summary>
    public const int SettleFrames = 120;

    public static void Run(GameSession session)
    {
        var frames = session.Options.Frames ?? 0;
        if (session.Options.InputScript is { } path)
        {
            var script = InputScript.Load(path);
            WidgetSystem.PlayScript(script);
            if (session.Options.Frames is null)
                frames = (script.Commands.Count == 0 ? 0 : script.Commands[^1].Frame) + SettleFrames;
        }
        session.LoadStartScene();
        for (var i = 0; i < frames && !Application.QuitRequested; i++)
        {
            Frame.Step(FrameTime);
            session.FrameRun();
        }
        session.PrintSummary(Scenes.ActiveScene);
    }
}
