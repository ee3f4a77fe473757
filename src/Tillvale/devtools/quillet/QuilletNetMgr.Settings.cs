namespace QuilletLog;

public sealed partial class QuilletNetMgr
{
    /// <summary>Timings and limits; the defaults are the console's, tests shorten them.</summary>
    public sealed class Settings
    {
        /// <summary>The send loop's pause between batches.</summary>
        public TimeSpan SendDelay { get; init; } = TimeSpan.FromSeconds(1);

        /// <summary>Time-out of connecting, sending and closing.</summary>
        public TimeSpan NetDelay { get; init; } = TimeSpan.FromSeconds(5);

        /// <summary>The wait after a failed connection attempt, times the failures so far.</summary>
        public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

        /// <summary>The first pause of a suspended client before it tries again by itself; it doubles each round.</summary>
        public TimeSpan SuspendedRetryDelay { get; init; } = TimeSpan.FromSeconds(10);

        /// <summary>The longest pause of a suspended client.</summary>
        public TimeSpan MaxSuspendedRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

        /// <summary>How long stopping may take to send what is queued.</summary>
        public TimeSpan StopFlushTimeout { get; init; } = TimeSpan.FromSeconds(1);

        public TimeSpan ReceiveRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

        /// <summary>Records each queue holds at most; the oldest go first.</summary>
        public int MaxQueuedRecords { get; init; } = 10_000;

        public int MaxBatchRecords { get; init; } = 1_000;

        /// <summary>The longest message of the console read; a longer one is ignored.</summary>
        public int MaxMessageBytes { get; init; } = 1 << 20;

        public int MaxDeliveredChars { get; init; } = 64 * 1024;

        public int MaxUserInfoEntries { get; init; } = 32;

        public int MaxUserInfoKeyLength { get; init; } = 64;

        public int MaxUserInfoValueLength { get; init; } = 256;
    }
}
