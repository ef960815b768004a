using System.Globalization;
using Engine;

namespace Viewer.Streaming;

/// <summary>
/// Book-keeper of the streaming loop's memory: an estimate of the bytes that loaded scene indexes and nodes
/// occupy, against a limit derived from the configured budget. Sizes are estimates in bytes; nothing is
/// measured from the engine. Every operation on the two numbers holds the manager's lock.
/// </summary>
public sealed class MemoryManager
{
    public static double kMbToBytesFactor = 1048576;
    public const string kLogCategory = "memory";

    private readonly object _lock = new();
    public bool check_memory_limits = true;
    private double total_available_memory_bytes;
    private bool verbose_memory_management;
    private double used_memory_bytes;

    /// <summary>How often a release asked for more than was counted (the estimate was clamped at 0).</summary>
    public int ClampEvents { get; private set; }

    private MemoryManager()
    {
        total_available_memory_bytes = GlobalEnvironment.AvailableMemoryBytes;
    }

    public static MemoryManager makeMemoryManager() => new();

    public double UsedMemoryBytes { get { lock (_lock) return used_memory_bytes; } }
    public double TotalAvailableMemoryBytes { get { lock (_lock) return total_available_memory_bytes; } }

    public bool Verbose
    {
        get => verbose_memory_management;
        set => verbose_memory_management = value;
    }

    public void ResetUsedMemory()
    {
        lock (_lock) used_memory_bytes = 0;
    }

    /// <summary>Cuts the limit to three quarters; each warning cuts again.</summary>
    public void NotifyMemoryWarning()
    {
        double limit;
        lock (_lock)
        {
            total_available_memory_bytes *= 0.75;
            limit = total_available_memory_bytes;
        }
        if (verbose_memory_management)
        {
            Log.Info("New memory limit (bytes): " + FormatNumber(limit));
            Log.Info("New memory limit (mb): " + FormatNumber(limit / kMbToBytesFactor));
        }
    }

    /// <summary>Back to the configured budget: undoes warnings and picks up a changed budget.</summary>
    public void RestoreAvailableMemory()
    {
        lock (_lock) total_available_memory_bytes = GlobalEnvironment.AvailableMemoryBytes;
    }

    /// <summary>True when <paramref name="required"/> fits strictly below what is left of the limit.</summary>
    public bool isAmountOfMemoryAvailable(double required)
    {
        if (!check_memory_limits) return true;
        lock (_lock) return required < Math.Max(0, total_available_memory_bytes - used_memory_bytes);
    }

    /// <summary>True when the estimate plus <paramref name="required"/> passes three quarters of the limit.</summary>
    public bool shouldFreeMemory(double required)
    {
        if (!check_memory_limits) return false;
        lock (_lock) return used_memory_bytes + required > total_available_memory_bytes * 0.75;
    }

    public void increaseUsedMemory(double bytes)
    {
        if (!double.IsFinite(bytes) || bytes <= 0) return;
        lock (_lock) used_memory_bytes += bytes;
    }

    public void decreaseUsedMemory(double bytes)
    {
        if (!double.IsFinite(bytes) || bytes <= 0) return;
        bool clamped = false;
        double before;
        lock (_lock)
        {
            before = used_memory_bytes;
            double next = used_memory_bytes - bytes;
            // Costs are counted and released in the same amounts, so a negative result means a
            // release without a matching count somewhere; a small rounding residue is not worth a line.
            if (next < 0)
            {
                clamped = next < -1.0;
                next = 0;
                if (clamped) ClampEvents++;
            }
            used_memory_bytes = next;
        }
        if (clamped)
            Log.Warning("Memory estimate clamped at 0: released " + FormatNumber(bytes) + " bytes with " + FormatNumber(before) + " bytes counted");
    }

    public void printMemoryStatus()
    {
        if (!verbose_memory_management) return;
        double used, limit;
        lock (_lock) { used = used_memory_bytes; limit = total_available_memory_bytes; }
        Log.Info("Used: " + FormatNumber(used) + " bytes of " + FormatNumber(limit) + " bytes");
        Log.Info("Used: " + FormatNumber(used / kMbToBytesFactor) + " mb of " + FormatNumber(limit / kMbToBytesFactor) + " mb");
    }

    /// <summary>Ordinary decimal notation in the invariant culture, never exponent form.</summary>
    public static string FormatNumber(double value)
    {
        if (!double.IsFinite(value)) return value.ToString(CultureInfo.InvariantCulture);
        return value.ToString("0.######", CultureInfo.InvariantCulture);
    }
}
