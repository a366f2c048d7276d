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

/// <summary>
/// Marks a class that opens the window, or enters the window library, in the test process. The library's window state
/// is the whole process's: CI runs these classes in a process of their own, and the collection runs them one at a time.
/// </summary>
public static class InProcessWindow
{
    public const string Trait = "Window", Value = "in-process";
}

// The window tests share the process's one window, and run the program's Main: one at a time, with the other
// tests of the program's Main.
[Collection("program's main")]
[Trait(InProcessWindow.Trait, InProcessWindow.Value)]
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
[Trait(InProcessWindow.Trait, InProcessWindow.Value)]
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

// One window at a time in a process: with the other window tests.
[Collection("program's main")]
[Trait(InProcessWindow.Trait, InProcessWindow.Value)]
public sealed class WindowTextTests
{
    [WindowFact]
    public void A_character_drawn_for_the_first_time_is_drawn_as_itself_in_that_very_frame()
    {
        using var folder = new TempFolder("tamberlyn-window-glyphs");
        using var game = Program.StartWindow("--auto-login", "--data-folder", folder.Path, "--announcement-url", "http://127.0.0.1:1/",
            "--skip-tutorials", "true");
        Assert.True(game.RunUntil(static () => HeadlessGame.IsPlaying, 3000), "the game never reached a stage");
        // Past the start's fade from black.
        game.RunFrames(150);
        // The banner says what no text of the language holds (a Korean name in an English game), on its dark plate.
        var banner = Tamberlyn.Game.UI.SystemMessageManager.Instance!;
        banner.Alert("햏햏 뷁뷁 똠방각하");
        var first = folder.File("first.png");
        var later = folder.File("later.png");
        game.Window.Run(game.Engine, 1, first);
        game.Window.Run(game.Engine, 3, later);

        // The line's pixels in its first frame are those it keeps: no fallback glyph stood in for the new characters.
        var rect = banner.SystemMessageText!.RectTransform.ScreenRect;
        var a = Raylib_cs.Raylib.LoadImage(first);
        var b = Raylib_cs.Raylib.LoadImage(later);
        try
        {
            var scale = a.Width / 1280f;
            int differing = 0, lit = 0;
            for (var y = (int)(rect.Y * scale); y < (int)(rect.Bottom * scale); y++)
                for (var x = (int)(rect.X * scale); x < (int)(rect.Right * scale); x++)
                {
                    var p = Raylib_cs.Raylib.GetImageColor(a, x, y);
                    var q = Raylib_cs.Raylib.GetImageColor(b, x, y);
                    if (p.R + p.G > 300) lit++;
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 90) differing++;
                }
            Assert.True(lit > 100, "the line was not drawn (" + lit + " lit pixels)");
            Assert.True(differing < lit / 20, $"{differing} of the line's pixels changed after its first frame ({lit} lit)");
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(a);
            Raylib_cs.Raylib.UnloadImage(b);
        }
    }
}

// The window library holds one window for the whole process: a second is refused rather than sharing its state.
[Collection("program's main")]
[Trait(InProcessWindow.Trait, InProcessWindow.Value)]
public sealed class OneWindowTests
{
    [WindowFact]
    public void A_second_window_is_refused_and_the_librarys_readers_on_other_threads_wait_until_the_window_closes()
    {
        using var folder = new TempFolder("tamberlyn-window-one");
        var picture = folder.File("flat.png");
        var image = Raylib_cs.Raylib.GenImageColor(64, 36, new Raylib_cs.Color(4, 5, 8, 255));
        Assert.True(Raylib_cs.Raylib.ExportImage(image, picture));
        Raylib_cs.Raylib.UnloadImage(image);

        Task<ScreenshotFacts?> read;
        using (var game = Program.StartWindow("--no-auto-login", "--data-folder", folder.File("first")))
        {
            Assert.Equal(3, game.RunFrames(3));
            // Another thread's window (another test's, say) fails at once, before the library is entered.
            Exception? refused = null;
            var other = new Thread(() =>
            {
                try
                {
                    Program.StartWindow("--no-auto-login", "--data-folder", folder.File("second")).Dispose();
                }
                catch (Exception e)
                {
                    refused = e;
                }
            });
            other.Start();
            Assert.True(other.Join(60_000), "the second start never ended");
            Assert.IsType<InvalidOperationException>(refused);
            Assert.Contains("one window per process", refused.Message);

            // A screenshot read on another thread waits for the window; the window goes on meanwhile.
            read = Task.Run(() => ScreenshotCheck.Inspect(picture));
            Assert.Equal(10, game.RunFrames(10));
            Assert.False(read.IsCompleted, "the image was read while the window was open");
        }
        Assert.True(read.Wait(30_000), "the image read never went on after the window closed");
        Assert.Equal((64, 36), (read.Result!.Value.Width, read.Result.Value.Height));
    }
}
