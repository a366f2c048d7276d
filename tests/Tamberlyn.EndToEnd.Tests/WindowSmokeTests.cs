using System.Diagnostics;
using Tamberlyn.Engine.Raylib;

namespace Tamberlyn.EndToEnd.Tests;

/// <summary>A test that needs a display (a desktop, or Xvfb as CI gives); skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display (DISPLAY is not set)";
    }
}

// The window tests share the process's one window, and run the program's Main: one at a time, with the other
// tests of the program's Main.
[Collection("program's main")]
public sealed class WindowSmokeTests
{
    [WindowFact]
    public void The_window_draws_the_start_scene_into_a_screenshot()
    {
        using var folder = new TempFolder("tamberlyn-window");
        var shot = folder.File("smoke.png");

        var (code, output) = RunProgram("--screenshot", shot, "--frames", "20", "--data-folder", folder.Path);

        Assert.True(code == 0, output);
        var facts = ScreenshotCheck.Inspect(shot);
        Assert.NotNull(facts);
        Assert.True(facts.Value.LooksDrawn, $"blank screenshot: {facts.Value}");
        Assert.Equal(1280, facts.Value.Width);
    }

    [Fact]
    public void A_one_colour_or_missing_screenshot_fails_the_check()
    {
        using var folder = new TempFolder("tamberlyn-blank");
        var blank = folder.File("blank.png");
        var image = Raylib_cs.Raylib.GenImageColor(64, 36, new Raylib_cs.Color(4, 5, 8, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(image, blank));
        Raylib_cs.Raylib.UnloadImage(image);

        Assert.False(ScreenshotCheck.Inspect(blank)!.Value.LooksDrawn);
        Assert.Equal(1, Program.Main(["--check-screenshot", blank]));
        Assert.Equal(1, Program.Main(["--check-screenshot", folder.File("missing.png")]));
    }

    /// <summary>Runs the built program in its own process, so a native fault cannot take the test run with it.</summary>
    private static (int Code, string Output) RunProgram(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "the program did not exit within a minute");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}

[Collection("program's main")]
public sealed class WindowModeTests
{
    [WindowFact]
    public void A_screen_that_stands_still_is_not_drawn_again_and_every_drawn_frame_matches_a_plain_drawing()
    {
        using var folder = new TempFolder("tamberlyn-window-drawing");
        using var game = Program.StartWindow("--no-auto-login", "--data-folder", folder.Path);
        game.Window.CheckDrawing = true;
        static T? Find<T>() where T : Tamberlyn.Engine.Component => Tamberlyn.Engine.SceneObject.FindObjectOfType<T>();
        Assert.True(game.RunUntil(static () => Find<Tamberlyn.Game.Shell.PrologueManager>() is { IsVisible: true, PrologueSkipButton: not null }, 3000), "no prologue");
        // The prologue's text rises: every frame is drawn, and only from its full-screen picture on.
        var drawn = game.Window.DrawnFrames;
        game.RunFrames(20);
        Assert.Equal(drawn + 20, game.Window.DrawnFrames);
        Find<Tamberlyn.Game.Shell.PrologueManager>()!.PrologueSkipButton!.RaiseClick();
        Assert.True(game.RunUntil(static () => Find<Tamberlyn.Game.Shell.LoginManager>() is { IsVisible: true, DeviceLoginButton.Interactable: true }
            && Find<Tamberlyn.Game.Shell.PrologueManager>() is { IsVisible: false }, 3000), "no login screen");

        // The login screen waits for a tap: after a frame or two to settle, it is drawn about once a second.
        game.RunFrames(10);
        drawn = game.Window.DrawnFrames;
        game.RunFrames(2 * game.Window.FrameRate);
        Assert.InRange(game.Window.DrawnFrames - drawn, 1, 4);
        Assert.True(game.Window.FramesChecked > 20);
        Assert.Equal(0, game.Window.DrawingMismatches);
    }

    [WindowFact]
    public void Sleep_mode_slows_the_window_to_its_frame_rate_and_resolution_and_waking_restores_them()
    {
        using var folder = new TempFolder("tamberlyn-window-modes");
        using var game = Program.StartWindow("--auto-login", "--data-folder", folder.Path);
        Assert.True(game.RunUntil(static () => HeadlessGame.IsPlaying && Tamberlyn.Game.Stage.SleepModeManager.Instance != null, 3000), "the game never reached a stage");
        game.RunFrames(2);
        // The preset the settings restored (the stored one: earlier tests in this process may have picked another).
        var awake = Tamberlyn.Game.Shell.DisplaySettings.Current;
        Assert.Equal(awake.FramesPerSecond, game.Window.FrameRate);
        Assert.Equal(awake.Width / 1200f, game.Window.Canvas.PixelsPerUnit, 2);

        var sleep = Tamberlyn.Game.Stage.SleepModeManager.Instance!;
        sleep.SleepModeButton!.RaiseClick();
        game.RunFrames(3);
        Assert.True(sleep.IsVisible);
        Assert.Equal(10, game.Window.FrameRate);
        Assert.Equal(640f / 1200f, game.Window.Canvas.PixelsPerUnit, 2);

        for (var tap = 0; tap < 3; tap++) sleep.OnTap();
        game.RunFrames(3);
        Assert.Equal(awake.FramesPerSecond, game.Window.FrameRate);
        Assert.Equal(awake.Width / 1200f, game.Window.Canvas.PixelsPerUnit, 2);
    }
}
