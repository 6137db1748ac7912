// Checks the WebSocket stand-in with a foreign client: echo of Chinese text, a fragmented message arriving
// whole, a close with a chosen code, and a bad frame refused. Usage: node check-standin.js ws://127.0.0.1:PORT/
// Prints "ok" and exits 0, or prints what failed and exits 1. Bounded: gives up after 10 seconds.
'use strict';
const WebSocket = require('ws');

const url = process.argv[2];
const timer = setTimeout(() => fail('timed out'), 10000);

function fail(why) {
  console.log('failed: ' + why);
  process.exit(1);
}

function open() {
  return new Promise((resolve, reject) => {
    const socket = new WebSocket(url);
    socket.once('open', () => resolve(socket));
    socket.once('error', reject);
  });
}

function next(socket) {
  return new Promise((resolve) => socket.once('message', (data) => resolve(data.toString('utf8'))));
}

function closed(socket) {
  return new Promise((resolve) => socket.once('close', (code) => resolve(code)));
}

async function main() {
  const socket = await open();
  socket.send('你好 余烬');
  if ((await next(socket)) !== '你好 余烬') fail('echo');
  socket.send('!fragment 3 three pieces, 三段');
  if ((await next(socket)) !== 'three pieces, 三段') fail('fragments');
  socket.send('!size 70000');
  if ((await next(socket)).length !== 70000) fail('size');
  const code = closed(socket);
  socket.send('!close 4001 bye');
  if ((await code) !== 4001) fail('close code');

  const bad = await open();
  const errored = new Promise((resolve) => bad.once('error', resolve));
  bad.send('!bad rsv');
  await errored;
  const badCode = await closed(bad);
  if (badCode !== 1002 && badCode !== 1006) fail('bad frame close code ' + badCode);

  clearTimeout(timer);
  console.log('ok');
}

main().catch((e) => fail(e.message));
