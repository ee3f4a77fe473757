using Tillvale.Platform;

namespace Tillvale;

/// <summary>
/// The start-up object's process-wide facts. A process runs one game on one engine host, so they are kept per host:
/// games side by side in tests each have their own. They outlive a restart: the start-up object that goes clears its flags.
/// </summary>
internal sealed class StartUpState
{
    private static readonly HostSlot<StartUpState> _slot = new("start-up state", () => new StartUpState());

    public bool AsyncStartUp;
    public bool IsGlobalServiceBundleFinished;
    public bool IsStartUpFinished;
    public string? Failure;
    public string? FailureDetail;
    public readonly List<Action> Finished = [];

    public static StartUpState Current => _slot.Value;
}
