using Gravelworks.Platform.Engine;

namespace Gravelworks.Desktop;

/// <summary>Runs the game without a window: fixed frames of 1/60 s, summary lines, no sound.</summary>
internal static class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public static void Run(GameSession session)
    {
        session.LoadStartScene();
        var frames = session.Options.Frames ?? 0;
        for (var i = 0; i < frames && !Application.QuitRequested; i++)
        {
            Engine.Tick(FrameTime);
            session.Frames++;
        }
        session.PrintSummary(Scenes.ActiveScene);
    }
}
