namespace Tessera.Engine;

/// <summary>
/// Work that may take longer than a frame (parsing a downloaded table, say) done on a pool
/// thread, with its result handed back on the main thread at the start of a frame, as loads are.
/// </summary>
public static class BackgroundWork
{
    /// <summary>
    /// Runs <paramref name="work"/> off the main thread (with <paramref name="world"/> current, so
    /// its log lines land in that world) and calls <paramref name="done"/> with the result, or
    /// <paramref name="failed"/> with what it threw, at the start of a later frame.
    /// </summary>
    /// <summary>
    /// Counts <paramref name="task"/>, begun off the main thread by the caller, as the world's
    /// background work, so a world that settles such work before each frame waits for it too.
    /// </summary>
    public static void Track(World world, Task task) => PendingOperations.For(world).Add(() => task.IsCompleted);

    public static void Run<T>(World world, Func<T> work, Action<T> done, Action<Exception> failed)
    {
        var task = Task.Run(() =>
        {
            using var _ = world.Enter();
            return work();
        });
        PendingOperations.For(world).Add(() =>
        {
            if (!task.IsCompleted) return false;
            using var _ = world.Enter();
            try
            {
                if (task.IsCompletedSuccessfully) done(task.Result);
                else failed(task.Exception?.GetBaseException() ?? new OperationCanceledException());
            }
            catch (Exception e)
            {
                world.Log.Exception(e, "background work delivery");
            }
            return true;
        });
    }
}
