using BenchmarkDotNet.Attributes;
using Tamberlyn.Engine;

namespace Tamberlyn.Benchmarks;

/// <summary>
/// One headless frame (and frame plus render) of the showcase screen: every widget, animated figures, particle
/// bursts, flash tweens and camera shakes. A steady frame must allocate 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ShowcaseScene.Register();
        SceneManager.LoadScene(ShowcaseScene.Name);
        for (var i = 0; i < 300; i++)
        {
            _host.RunFrame();
            _host.Engine.Render(NullCanvas.Instance);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [Benchmark]
    public void FrameAndRender()
    {
        _host.RunFrame();
        _host.Engine.Render(NullCanvas.Instance);
    }
}
