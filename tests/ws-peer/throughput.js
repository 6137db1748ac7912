// Echo throughput of a foreign client against a WebSocket server: sends COUNT text messages of SIZE bytes,
// keeping at most WINDOW unanswered, and prints "elapsed_ms N" once every echo is back.
// Usage: node throughput.js ws://127.0.0.1:PORT/ COUNT SIZE [WINDOW]
'use strict';
const WebSocket = require('ws');

const [url, count, size, window] = [process.argv[2], Number(process.argv[3]), Number(process.argv[4]), Number(process.argv[5] || 64)];
const text = 'x'.repeat(size);
const socket = new WebSocket(url);
setTimeout(() => { console.log('timed out'); process.exit(1); }, 120000);

let sent = 0, received = 0, start = 0;
function fill() {
  while (sent < count && sent - received < window) { socket.send(text); sent++; }
}
socket.on('open', () => { start = process.hrtime.bigint(); fill(); });
socket.on('message', () => {
  received++;
  if (received === count) {
    console.log('elapsed_ms ' + Number(process.hrtime.bigint() - start) / 1e6);
    socket.close();
    process.exit(0);
  }
  fill();
});
