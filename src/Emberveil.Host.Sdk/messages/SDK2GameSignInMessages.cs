/*
 * Hands sign-in results from the plug-in to the scripts, with one ScriptCallbacks call per record.
 * Excute passes errorCode on without examining it, so failures and successes take the same path
 * and the script has to tell them apart. The strings are nullable and are forwarded as they
 * arrived.
 */
namespace Emberveil.Host;

// Sign-in answers: Google, the account service, Game Center and Apple. Tokens and signatures pass through unlogged.

public sealed class SDK2GameGoogleSignInAckMessage : SDK2GameBaseMessage
{
    public int errorCode;
    public string? googleTokenId;

    public void Excute() => ScriptCallbacks.OnGoogleSignInAck(errorCode, googleTokenId);
}

public sealed class SDK2GameVantorSignInAckMessage : SDK2GameBaseMessage
{
    public string? vantorTokenId;
    public string? uID;
    public int errorCode;

    /// <summary>
    /// The callback takes errorCode first although it is declared last; the two strings after it
    /// would still compile if swapped.
    /// </summary>
    public void Excute() => ScriptCallbacks.OnVantorSignInAck(errorCode, vantorTokenId, uID);
}

public sealed class SDK2GameGameCenterSignInAckMessage : SDK2GameBaseMessage
{
    public int errorCode;
    public string? playerID;
    public string? publicKeyUrl;
    public string? signature;
    public string? salt;
    public ulong timestamp;

    public void Excute() => ScriptCallbacks.OnGameCenterSignInAck(errorCode, playerID, publicKeyUrl, signature, salt, timestamp);
}

public sealed class SDK2GameSignInWithAppleAckMessage : SDK2GameBaseMessage
{
    public int errorCode;
    public string? identityToken;
    public string? personName;
    public string? email;
    public string? user;
    public int realUserStatus;

    public void Excute() => ScriptCallbacks.OnSignInWithAppleAck(errorCode, identityToken, personName, email, user, realUserStatus);
}
