using System.Threading.Channels;

namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>The one thread that owns the BlueZ commander's state. What is posted here runs on
/// it one at a time, in posting order, and so does every continuation of what it awaits (this
/// is its synchronisation context): the bus's signal thread and the app's calls only post, so
/// the state needs no lock.</summary>
internal sealed class BlueZWorker : SynchronizationContext
{
    private readonly Channel<(SendOrPostCallback Callback, object? State)> _queue =
        Channel.CreateUnbounded<(SendOrPostCallback, object?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<Exception> _onError;
    private readonly Thread _thread;

    /// <param name="onError">Hears what a posted action let escape.</param>
    public BlueZWorker(Action<Exception> onError)
    {
        _onError = onError;
        _thread = new Thread(Loop) { IsBackground = true, Name = "BlueZ commander" };
        _thread.Start();
    }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Writer.TryWrite((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("The BlueZ worker runs nothing synchronously for another thread.");

    public override SynchronizationContext CreateCopy() => this;

    public void Post(Action action) => Post(static state => ((Action)state!)(), action);

    /// <summary>Runs <paramref name="operation"/> on the worker; the task ends with it.</summary>
    public Task Run(Func<Task> operation)
    {
        var outcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(async () =>
        {
            try
            {
                await operation();
                outcome.SetResult();
            }
            catch (Exception ex)
            {
                outcome.SetException(ex);
            }
        });
        return outcome.Task;
    }

    /// <summary>Runs what is posted already, then stops, waiting at most <paramref name="timeout"/>.</summary>
    public void Stop(TimeSpan timeout)
    {
        _queue.Writer.TryComplete();
        if (Thread.CurrentThread != _thread)
            _thread.Join(timeout);
    }

    private void Loop()
    {
        SetSynchronizationContext(this);
        var reader = _queue.Reader;
        // A plain blocking wait: this thread has nothing else to do.
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (reader.TryRead(out var work))
            {
                try
                {
                    work.Callback(work.State);
                }
                catch (Exception ex)
                {
                    _onError(ex);
                }
            }
        }
    }
}
