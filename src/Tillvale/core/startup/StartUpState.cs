using System.Runtime.CompilerServices;
using Tillvale.Platform;

namespace Tillvale;

/// <summary>
/// The start-up object's process-wide facts. A process runs one game on one engine host, so they are kept per host:
/// games side by side in tests each have their own.
/// </summary>
internal sealed class StartUpState
{
    private static readonly ConditionalWeakTable<EngineHost, StartUpState> _byHost = new();
    private static readonly StartUpState _noHost = new();

    public bool AsyncStartUp;
    public bool IsGlobalServiceBundleFinished;
    public bool IsStartUpFinished;
    public string? Failure;
    public string? FailureDetail;
    public readonly List<Action> Finished = [];

    public static StartUpState Current => EngineHost.Current is { } host ? _byHost.GetValue(host, _ => new StartUpState()) : _noHost;
}
