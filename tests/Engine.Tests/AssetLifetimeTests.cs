using Engine;

namespace Engine.Tests;

/// <summary>GPU resources are released through one queue that the frame loop drains on the main thread.</summary>
public class AssetLifetimeTests : IDisposable
{
    public AssetLifetimeTests() => Application.ResetForTests();
    public void Dispose() => Application.ResetForTests();

    [Fact]
    public void A_disposed_resource_is_released_when_the_frame_ends_and_an_immediate_release_at_once()
    {
        var disposed = new Mesh("disposed");
        var now = new Mesh("now");
        using (disposed) { }
        Asset.DestroyImmediate(now);
        Assert.False(disposed.IsDestroyed);
        Assert.True(now.IsDestroyed);

        Application.RunFrame();

        Assert.True(disposed.IsDestroyed);
        Assert.Equal(0, Asset.PendingDestroyCount);
    }
}
