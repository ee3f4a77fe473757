namespace Tillvale.Logic.ErrorCodes;

/// <summary>Result of a game call that can fail; screens show a non-zero code in the error dialog.</summary>
public enum ErrorCode
{
    None = 0,

    /// <summary>The operation does not apply to the current state (already unlocked, not ripe, nothing left).</summary>
    InvalidOperation = 1,

    /// <summary>The target does not exist or a bound is passed.</summary>
    SystemError = 2,

    NoEnoughGold = 3,
    NoEnoughDiamond = 4,
    NoEnoughItem = 5,
}
