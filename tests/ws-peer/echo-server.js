// A foreign WebSocket server for the host's client: echoes text, and on the commands "!close CODE" and
// "!drop" closes with that code or drops the connection. Prints "listening PORT" once it listens on
// 127.0.0.1 (port 0: any free one), then one line per event: "text:<json string>", "close:<code>".
'use strict';
const { WebSocketServer } = require('ws');

const port = Number(process.argv[2] || 0);
const server = new WebSocketServer({ host: '127.0.0.1', port, maxPayload: 64 * 1024 * 1024 });

server.on('listening', () => console.log('listening ' + server.address().port));
server.on('connection', (socket) => {
  socket.on('message', (data, isBinary) => {
    if (isBinary) return;
    const text = data.toString('utf8');
    console.log('text:' + JSON.stringify(text));
    const [command, argument] = text.split(' ');
    if (command === '!close') socket.close(Number(argument) || 1000);
    else if (command === '!drop') socket.terminate();
    else socket.send(text);
  });
  socket.on('close', (code) => console.log('close:' + code));
});
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
