/*
 * Checks that destroying an asset only queues it, whether asked through Dispose or from a worker
 * thread, and that Application.RunFrame then does the release. The application state is static, so
 * it is reset before and after each test.
 */
using Engine;

namespace Engine.Tests;

/// <summary>GPU resources are released through one queue that the frame loop drains on the main thread.</summary>
public class AssetLifetimeTests : IDisposable
{
    public AssetLifetimeTests() => Application.ResetForTests();
    public void Dispose() => Application.ResetForTests();

    [Fact]
    public void Dispose_and_releases_asked_on_a_worker_thread_wait_for_the_end_of_the_frame_on_the_main_thread()
    {
        var disposed = new Mesh("disposed");
        var fromWorker = new Mesh("from worker");
        // The empty block does nothing but call Dispose at its end.
        using (disposed) { }
        var worker = new Thread(() => Asset.DestroyImmediate(fromWorker));
        worker.Start();
        // Waits until the worker has finished, so the check below sees a request already made and
        // not one still on its way.
        worker.Join();
        Assert.False(disposed.IsDestroyed);
        Assert.False(fromWorker.IsDestroyed);

        Application.RunFrame();

        Assert.True(disposed.IsDestroyed);
        Assert.True(fromWorker.IsDestroyed);
        Assert.Equal(0, Asset.PendingDestroyCount);
    }
}
