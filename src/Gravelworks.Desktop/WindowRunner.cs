using Gravelworks.Desktop.Input;
using Gravelworks.Desktop.Rendering;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Store;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Desktop;

/// <summary>The windowed game: the window's frames (the game steps due, widgets then the engine), the world then the canvas drawn.</summary>
internal static class WindowRunner
{
    /// <summary>Store key of the window mode the player chose last (1: full screen).</summary>
    public const string FullscreenKey = "windowFullscreen";

    public static int Run(GameSession session)
    {
        var options = session.Options;
        Engine.ErrorPolicy = ErrorPolicy.LogAndContinue;
        using var widgets = new WidgetDrawer();
        WindowHost.ScreenLayers.Clear();
        WindowHost.ScreenLayers.Add(widgets);
        InputRecorder? recorder = null;
        RaylibInput? input = null;

        void AfterStep() => session.FrameRun();
        void BeforeFrame() => input?.Gather();
        void Focus(bool focused)
        {
            if (!focused) GamePause.RequestPause();
        }
        void WindowMode(bool fullscreen)
        {
            try { KeyValueStore.SetInt(FullscreenKey, fullscreen ? 1 : 0); }
            catch (StoreException ex) { Log.Info(ex.Message); }
        }

        WindowHost.AfterStep += AfterStep;
        WindowHost.BeforeFrame += BeforeFrame;
        WindowHost.FocusChanged += Focus;
        WindowHost.FullscreenChanged += WindowMode;
        try
        {
            var window = new WindowOptions
            {
                Frames = options.Frames,
                FrameTime = options.FrameTime,
                LiveBackdrop = options.LiveBackdrop,
                Screenshot = options.Screenshot,
                RenderScale = options.RenderScale,
                TargetFps = options.Fps ?? 60,
                // Uncapped means not waiting for the screen's refresh either.
                VSync = options.Fps != 0,
            };
            if (options.WindowSize is { } size) window = window with { Width = size.Width, Height = size.Height };
            return WindowHost.Run(
                window,
                prepare: session.Start,
                start: () =>
                {
                    session.TakeMainThread();
                    session.SendKeptBestTimes();
                    if (KeyValueStore.GetInt(FullscreenKey, 0) == 1) WindowHost.SetFullscreen(true);
                    input = RaylibInput.Install();
                    if (options.InputScript is { } script) WidgetSystem.PlayScript(InputScript.Load(script));
                    if (options.RecordScript is { } record) recorder = WidgetSystem.StartRecording(record);
                    session.LoadStartScene();
                });
        }
        finally
        {
            WindowHost.AfterStep -= AfterStep;
            WindowHost.BeforeFrame -= BeforeFrame;
            WindowHost.FocusChanged -= Focus;
            WindowHost.FullscreenChanged -= WindowMode;
            recorder?.Dispose();
            Platform.Input.Input.Recorder = null;
        }
    }
}
