namespace Emberveil.Host;

/// <summary>What a WebSocket connection reports to the main thread.</summary>
internal enum WebSocketEventKind { Open, Message, Error, Close, Warning }

internal readonly record struct WebSocketEvent(WebSocketClient Source, WebSocketEventKind Kind, string Text = "");
