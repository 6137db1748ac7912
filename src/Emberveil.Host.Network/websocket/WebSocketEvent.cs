namespace Emberveil.Host;

/// <summary>What a WebSocket connection reports to the main thread.</summary>
internal enum WebSocketEventKind { Open, Message, Error, Close, Warning }

/// <param name="Bytes">A message's received length, which its client holds until the message is delivered.</param>
internal readonly record struct WebSocketEvent(WebSocketClient Source, WebSocketEventKind Kind, string Text = "", int Bytes = 0);
