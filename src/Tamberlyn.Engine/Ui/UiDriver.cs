using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// Drives the interface of a headless game the way a player would: it finds widgets by object name and presses,
/// holds, releases and types through the real input feed and hit testing, one frame per action.
/// <code>
/// var ui = new UiDriver(host);
/// ui.Click("MenuCloseButton");
/// ui.Type("NameInput", "Tamberlyn");
/// </code>
/// </summary>
public sealed class UiDriver
{
    private readonly HeadlessHost _host;

    public UiDriver(HeadlessHost host) => _host = host;

    /// <summary>The first active object named <paramref name="name"/> that has a <typeparamref name="T"/>, in any loaded scene.</summary>
    public T Find<T>(string name) where T : class
    {
        var engine = _host.Engine;
        foreach (var scene in (ReadOnlySpan<Scene>)[engine.Scenes.Active, engine.Scenes.Persistent])
            foreach (var root in scene.Roots)
                if (FindIn(root, name) is { } found && found.GetComponent<T>() is { } component) return component;
        throw new InvalidOperationException($"No active '{name}' with a {typeof(T).Name} is on screen.");
    }

    public RectF RectOf(string name)
    {
        UiSystem.Current?.Layout();
        return Find<RectTransform>(name).ScreenRect;
    }

    public void Click(string name)
    {
        Press(name);
        Release();
    }

    public void ClickAt(Vector2 position)
    {
        PressAt(position);
        ReleaseAt(position);
    }

    /// <summary>Presses the middle of the widget (whatever lies on top there gets the press) and runs a frame.</summary>
    public void Press(string name) => PressAt(RectOf(name).Centre);

    public void PressAt(Vector2 position)
    {
        Input.Feed.PressPointer(position);
        _host.RunFrame();
    }

    /// <summary>Moves the held (or hovering) pointer and runs a frame.</summary>
    public void MoveTo(Vector2 position)
    {
        Input.Feed.MovePointer(position);
        _host.RunFrame();
    }

    public void Release() => ReleaseAt(Input.PointerPosition);

    public void ReleaseAt(Vector2 position)
    {
        Input.Feed.ReleasePointer(position);
        _host.RunFrame();
    }

    /// <summary>Presses the widget, keeps it held for <paramref name="seconds"/> of real time, and releases it there.</summary>
    public void Hold(string name, double seconds)
    {
        var at = RectOf(name).Centre;
        PressAt(at);
        var frames = (int)Math.Ceiling(seconds / _host.StepSeconds);
        for (var i = 1; i < frames; i++) _host.RunFrame();
        ReleaseAt(at);
    }

    /// <summary>Taps the field to focus it, then types <paramref name="text"/> a few characters per frame.</summary>
    public void Type(string name, string text)
    {
        Click(name);
        var i = 0;
        while (i < text.Length)
        {
            for (var k = 0; k < 32 && i < text.Length; k++) Input.Feed.TypeChar(text[i++]);
            _host.RunFrame();
        }
    }

    /// <summary>Taps the field and pastes <paramref name="text"/> into it (how Hangul is entered).</summary>
    public void Paste(string name, string text)
    {
        Click(name);
        Input.Feed.Paste(text);
        _host.RunFrame();
    }

    public void PressKey(Key key)
    {
        Input.Feed.PressKey(key);
        _host.RunFrame();
        Input.Feed.ReleaseKey(key);
    }

    public void Scroll(string name, float amount)
    {
        Input.Feed.MovePointer(RectOf(name).Centre);
        Input.Feed.AddScroll(amount);
        _host.RunFrame();
    }

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy) return null;
        if (string.Equals(obj.Name, name, StringComparison.Ordinal)) return obj;
        var children = obj.Children;
        if (children == null) return null;
        foreach (var child in children)
            if (FindIn(child, name) is { } found) return found;
        return null;
    }
}
