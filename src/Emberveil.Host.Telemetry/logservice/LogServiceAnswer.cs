namespace Emberveil.Host;

/// <summary>What one PutLogs call came to: accepted, refused with the service's error code, or not answered.</summary>
public sealed record LogServiceAnswer(int Status, string ErrorCode, string ErrorMessage, string RequestId)
{
    /// <summary>Refusals of the record itself: sending it again cannot succeed.</summary>
    public static readonly IReadOnlySet<string> RecordRefusals = new HashSet<string>(StringComparer.Ordinal)
    {
        "PostBodyInvalid", "InvalidTimestamp", "InvalidEncoding", "InvalidKey", "PostBodyTooLarge", "PostBodyUncompressError",
    };

    public bool Accepted => Status == 200;

    /// <summary>True when the service refused the record itself; every other failure is worth another try.</summary>
    public bool RefusesRecord => !Accepted && RecordRefusals.Contains(ErrorCode);

    /// <summary>A failure before any answer (connection, time-out); Status 0.</summary>
    public static LogServiceAnswer NotAnswered(string reason) => new(0, "", reason, "");

    public override string ToString() =>
        Status == 0 ? "no answer: " + ErrorMessage : $"{Status} {ErrorCode} {ErrorMessage}".TrimEnd();
}
