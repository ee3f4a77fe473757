namespace Tillvale.Basic.Savegame;

/// <summary>A record that cannot be written or read: it ends the whole record of that module.</summary>
public sealed class SavegameFormatException(string message, Exception? inner = null) : Exception(message, inner);
