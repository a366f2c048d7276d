namespace Tamberlyn.Game.Data;

// The stand-ins for screens and views a run without them does not have: scenes that show only the battle, the stage
// benchmarks, unit tests. Each area keeps its own in its Headless.cs, and every one is marked IHeadless so the
// composition test can tell them from the game's own. The scene "main" plugs none of them: its composition root
// (ShellBootstrap) plugs the real screen into every seam. A seam interface gets no default bodies; a new member lands
// in the stand-in and in the screen.

/// <summary>Marks a stand-in for a screen or view that a run without that screen plugs instead.</summary>
public interface IHeadless;
