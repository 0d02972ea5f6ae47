using System.Collections;

/// <summary>Task-based waiting on a polled condition, and tasks as routines.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Completes once <paramref name="condition"/> turns false (polled every <paramref name="frequency"/> ms on the
    /// task pool); fails with a <see cref="TimeoutException"/> when <paramref name="timeout"/> ms pass first (−1: never),
    /// and fails with the condition's own error when it throws.
    /// </summary>
    public static Task WaitWhile(Func<bool> condition, int frequency = 25, int timeout = -1)
        => Wait(condition, whileValue: true, frequency, timeout);

    /// <summary>The same, polling while <paramref name="condition"/> is false.</summary>
    public static Task WaitUntil(Func<bool> condition, int frequency = 25, int timeout = -1)
        => Wait(condition, whileValue: false, frequency, timeout);

    static async Task Wait(Func<bool> condition, bool whileValue, int frequency, int timeout)
    {
        var polling = Task.Run(async () =>
        {
            while (condition() == whileValue) await Task.Delay(frequency);
        });
        var first = await Task.WhenAny(polling, Task.Delay(timeout));
        if (first != polling) throw new TimeoutException($"condition still unmet after {timeout} ms");
        await polling; // passes the condition's error on
    }

    /// <summary>Waits a frame at a time for the task; a failed task's error is raised from the routine.</summary>
    public static IEnumerator AsRoutine(this Task task)
    {
        while (!task.IsCompleted) yield return null;
        if (task.IsFaulted) throw task.Exception!.InnerException ?? task.Exception;
        if (task.IsCanceled) throw new TaskCanceledException(task);
    }

    public static System.Runtime.CompilerServices.TaskAwaiter GetAwaiter(this TimeSpan timeSpan) => Task.Delay(timeSpan).GetAwaiter();
}
