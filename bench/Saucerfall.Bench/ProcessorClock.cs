using System.Runtime.InteropServices;

namespace Saucerfall.Bench;

/// <summary>The kernel's processor clocks of this process and of the calling thread, read without allocating.</summary>
internal static class ProcessorClock
{
    private const int ProcessCpuTime = 2, ThreadCpuTime = 3; // CLOCK_PROCESS_CPUTIME_ID, CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec t);

    /// <summary>Processor nanoseconds the whole process has used; 0 where the clock cannot be read.</summary>
    public static long ProcessNs() => Read(ProcessCpuTime);

    /// <summary>Processor nanoseconds the calling thread has used; 0 where the clock cannot be read.</summary>
    public static long ThreadNs() => Read(ThreadCpuTime);

    private static long Read(int clock)
    {
        try { return ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : 0; }
        catch (DllNotFoundException) { return 0; }
    }
}
