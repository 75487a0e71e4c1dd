using System.Collections.Concurrent;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// Work posted from any thread, run on the main thread once a frame (before Update). Outside
/// services deliver their callbacks through it, and awaited tasks resume through its context.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Context _context;
    private readonly ManualResetEventSlim _posted = new(false);
    private int _mainThreadId = -1;

    public MainThreadQueue() => _context = new Context(this);

    public SynchronizationContext SynchronizationContext => _context;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void Post(Action action) => Post(static s => ((Action)s!)(), action);

    public void Post(SendOrPostCallback callback, object? state)
    {
        _queue.Enqueue((callback, state));
        _posted.Set();
    }

    /// <summary>
    /// Blocks until work is queued from another thread or the limit passes (tests that wait for a
    /// service's answer); true when work is waiting.
    /// </summary>
    internal bool WaitForWork(TimeSpan limit)
    {
        if (!_queue.IsEmpty) return true;
        _posted.Reset();
        return !_queue.IsEmpty || (_posted.Wait(limit) && !_queue.IsEmpty);
    }

    internal void Bind()
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        SynchronizationContext.SetSynchronizationContext(_context);
    }

    /// <summary>Runs what is queued now; work queued while pumping waits for the next frame.</summary>
    public void Pump()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) when (Engine.ErrorPolicy == ErrorPolicy.LogAndContinue)
            {
                Log.Info($"A main-thread callback failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }

    private sealed class Context(MainThreadQueue owner) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => owner.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (owner.IsMainThread) d(state);
            else throw new InvalidOperationException("Send from another thread would block the frame; post instead.");
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
