using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Services;
using Gravelworks.Platform.Widgets;
using Gravelworks.Tests.Level;
using Gravelworks.UI;

namespace Gravelworks.Tests.Home;

/// <summary>The game's content with the home scene loaded as a run starts in it, and the test doubles of the outside services.</summary>
public abstract class HomeWorld : LevelWorld
{
    protected const string Panels = "HomeCanvas/Panels/";

    protected static ManualClock Time0 => (ManualClock)Clock.Current;

    /// <summary>Starts a run at home; with <paramref name="settle"/> the start-up events come and the loading screen closes.</summary>
    protected void StartHome(bool settle = true)
    {
        InstallContent();
        GameRun.LoadFirstScene(GameRun.HomeScene);
        if (!settle) return;
        Play(1);
        Remote.Complete();
        Play(60 * 5);
        Assert.False(Shown("HomeCanvas/LoadingPanel"));
    }

    /// <summary>A new run on the same store, at <paramref name="now"/>, started at home.</summary>
    protected void NewRun(DateTime now)
    {
        GameRun.Reset(Store, new ManualClock(now));
        RemoteSettings.Current = Remote;
        RewardedVideo.Service = Ads;
        Analytics.Current = Events;
        StartHome();
    }

    protected static MainMenu Menu => MainMenu.Instance!;

    protected static T Get<T>(string path) where T : class =>
        FindAny(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    protected static string Text(string path) => Get<TextLabel>(path).Text;

    /// <summary>Brings a panel of the home screen to the front and lets the slide end.</summary>
    protected static void Open(string panel)
    {
        Menu.ShowPanel(FindAny(Panels + panel));
        Play(120);
        Assert.False(Menu.IsSliding);
    }
}
