namespace EightBall.Services.Rooms;

/// <summary>
/// Orders the changes of rooms and lobby with their notices: a join, a leave or a property change is
/// applied and announced before the next one starts, so every member hears them in one order.
/// Raised events do not wait here.
/// </summary>
public sealed class RoomGate : IDisposable
{
    private readonly SemaphoreSlim gate = new(1, 1);

    public async Task<IDisposable> EnterAsync()
    {
        await gate.WaitAsync();
        return new Release(gate);
    }

    public void Dispose() => gate.Dispose();

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0) gate.Release();
        }
    }
}
