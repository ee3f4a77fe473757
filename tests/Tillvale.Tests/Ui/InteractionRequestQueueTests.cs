/*
 * Runs short scripts against an interaction request queue to pin down when requests fire, finish
 * or are refused. Each word of a script becomes one call on the queue or one stored completion,
 * and the effects are written to a shared log in the order they happen. That log and the queue's
 * final state are then compared with the expected ones. A smaller test covers how the manager maps
 * tags to queues.
 */
namespace Tillvale.Tests.Ui;

public class InteractionRequestQueueTests
{
    // Script words: L lock, LD lock with dropping, U unlock, +X enqueue X, +X* enqueue X with a callback,
    // +X! enqueue X whose start throws, -X run X's completion.
    [Theory]
    [InlineData("+A", "fire:A", "Executing")]
    [InlineData("+A -A", "fire:A done:A", "Idle")]
    [InlineData("+A +B", "fire:A fire:B", "Executing")]
    [InlineData("L +A +B +C U -A -B -C", "fire:A done:A fire:B done:B fire:C done:C", "Idle")]
    [InlineData("LD +A U", "refused:A", "Idle")]
    [InlineData("L +A LD +B U", "refused:B fire:A", "Executing")]
    [InlineData("+A L +B U U", "fire:A", "Executing")]
    [InlineData("+A L +B U U -A", "fire:A done:A fire:B", "Executing")]
    [InlineData("L +A* +B U -A", "fire:A done:A cb:A fire:B", "Executing")]
    [InlineData("L +A! +B U", "fire:A fire:B", "Executing")]
    [InlineData("L +A! U", "fire:A", "Idle")]
    [InlineData("L +A +B +C U -A -A", "fire:A done:A fire:B done:A", "Executing")]
    public void QueueFollowsItsScript(string script, string expectedLog, string expectedState)
    {
        var queue = new InteractionRequestQueue();
        var log = new List<string>();
        var completions = new Dictionary<string, Action>();

        foreach (var word in script.Split(' '))
        {
            switch (word)
            {
                case "L": queue.Lock(false); break;
                case "LD": queue.Lock(true); break;
                case "U": queue.Unlock(); break;
                case var w when w.StartsWith('-'):
                    // Logged before the completion runs, because the completion may fire the next
                    // waiting request at once: "-A" must read "done:A fire:B".
                    log.Add("done:" + w[1..]);
                    // The entry stays in the dictionary, so "-A -A" runs the same completion
                    // twice. In the last case the second run must not finish B, so C stays unfired
                    // and the state stays Executing.
                    completions[w[1..]]();
                    break;
                case var w when w.StartsWith('+'):
                {
                    var name = w[1..].TrimEnd('*', '!');
                    var throws = w.EndsWith('!');
                    Action? callback = w.EndsWith('*') ? () => log.Add("cb:" + name) : null;
                    var accepted = queue.Enqueue(done =>
                    {
                        log.Add("fire:" + name);
                        completions[name] = done;
                        // Thrown after the log entry, so "L +A! +B U" still shows fire:A, and the
                        // queue must go on to fire:B.
                        if (throws) throw new InvalidOperationException("broken popup");
                    }, callback);
                    if (!accepted) log.Add("refused:" + name);
                    break;
                }
                default: throw new ArgumentException(word);
            }
        }

        Assert.Equal(expectedLog, string.Join(' ', log));
        Assert.Equal(expectedState, queue.State.ToString());
    }

    [Fact]
    public void ManagerHandsOutOneQueuePerTag()
    {
        var manager = new InteractionRequestQueueManager();
        Assert.Same(manager.GetQueue("UPDATE_FARMLANDS_LAYOUT"), manager.GetQueue("UPDATE_FARMLANDS_LAYOUT"));
        Assert.Same(manager.GetDefaultQueue(), manager.GetQueue(""));
        Assert.NotSame(manager.GetDefaultQueue(), manager.GetQueue("PROPOSAL_SUCCEED"));
    }
}
