namespace Emberveil.Host;

/// <summary>The envelope of every message: its number, then its record as embedded JSON text.</summary>
public sealed class SDKBaseMessage
{
    public int messageType;
    public string? messageObj;

    /// <summary>The record of this envelope's number read from <see cref="messageObj"/>; none for a number without a record or an unreadable record.</summary>
    public SDK2GameBaseMessage? GetReceiveMessageObj() => SDKMessageCatalogue.ReadRecord(messageType, messageObj);
}
