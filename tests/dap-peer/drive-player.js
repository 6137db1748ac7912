// Drives a running player's script debugger with the editors' own test client. Arguments: the port, the module
// the test added (an absolute path). Prints "step: ..." as it goes and "done" at the end; any failure exits 1.
const { DebugClient } = require('@vscode/debugadapter-testsupport');
const fs = require('fs');
const assert = require('assert');

const [port, modulePath] = [Number(process.argv[2]), process.argv[3]];
const timeout = 20000;

function step(text) { console.log('step: ' + text); }

// events kept from the moment the client starts: one may come in the same read as the answer before it
const seen = { stopped: [], output: [] };
function keep(dc) {
  for (const type of Object.keys(seen)) dc.on(type, e => seen[type].push(e));
}
async function next(type) {
  const end = Date.now() + timeout;
  while (seen[type].length === 0) {
    if (Date.now() > end) throw new Error('no ' + type + ' event in time');
    await new Promise(r => setTimeout(r, 10));
  }
  return seen[type].shift();
}

async function stoppedAt(dc, reason) {
  const e = await next('stopped');
  assert.strictEqual(e.body.reason, reason);
  const stack = await dc.stackTraceRequest({ threadId: e.body.threadId });
  return { event: e, top: stack.body.stackFrames[0], frames: stack.body.stackFrames };
}

async function main() {
  const dc = new DebugClient('node', 'unused', 'emberveil');
  dc.defaultTimeout = timeout;
  keep(dc);
  await dc.start(port);
  const initialized = dc.waitForEvent('initialized', timeout);
  await dc.initializeRequest();
  await dc.attachRequest({});
  await initialized;
  const set = await dc.setBreakpointsRequest({ source: { path: modulePath }, breakpoints: [{ line: 8, condition: 't.ticks % 50 == 0' }] });
  assert.deepStrictEqual(set.body.breakpoints.map(b => [b.verified, b.line]), [[true, 8]]);
  await dc.setExceptionBreakpointsRequest({ filters: [] });
  await dc.configurationDoneRequest();
  step('configured');

  // the conditional breakpoint in the module: the stack, the locals, an expression in the frame
  let stop = await stoppedAt(dc, 'breakpoint');
  assert.strictEqual(stop.top.source.path, modulePath);
  assert.strictEqual(stop.top.line, 8);
  const scopes = await dc.scopesRequest({ frameId: stop.top.id });
  assert.deepStrictEqual(scopes.body.scopes.map(s => s.name), ['Locals', 'Upvalues', 'Globals']);
  const locals = await dc.variablesRequest({ variablesReference: scopes.body.scopes[0].variablesReference });
  const t = locals.body.variables.find(v => v.name === 't');
  assert.ok(t && t.variablesReference > 0, 'the local table t');
  const fields = await dc.variablesRequest({ variablesReference: t.variablesReference });
  const ticks = Number(fields.body.variables.find(v => v.name === 'ticks').value);
  assert.strictEqual(ticks % 50, 0);
  const upvalues = await dc.variablesRequest({ variablesReference: scopes.body.scopes[1].variablesReference });
  assert.strictEqual(upvalues.body.variables.find(v => v.name === 'label').value, '"tick"');
  const evaluated = await dc.evaluateRequest({ expression: 't.ticks * 2 .. label', frameId: stop.top.id });
  assert.strictEqual(evaluated.body.result, '"' + ticks * 2 + 'tick"');
  step('stopped at ' + ticks);

  // a step to the next line, where the line's local is set
  await dc.nextRequest({ threadId: stop.event.body.threadId });
  stop = await stoppedAt(dc, 'step');
  assert.strictEqual(stop.top.line, 9);
  const shown = await dc.evaluateRequest({ expression: 'shown', frameId: stop.top.id });
  assert.strictEqual(shown.body.result, '"tick ' + ticks + '"');
  await dc.continueRequest({ threadId: stop.event.body.threadId });
  stop = await stoppedAt(dc, 'breakpoint');
  step('second stop');

  // the file is saved while the scripts run: the live reload keeps the breakpoint, which stops in the new code
  fs.writeFileSync(modulePath, fs.readFileSync(modulePath, 'utf8').replace('label .. " "', '"tock "'));
  await dc.continueRequest({ threadId: stop.event.body.threadId });
  for (let i = 0; ; i++) {
    const line = await next('output');
    if (line.body.output.includes('[LuaReloader] Reloaded: Logic.DebugTarget')) break;
    assert.ok(i < 2000, 'no reload seen');
  }
  for (;;) {
    stop = await stoppedAt(dc, 'breakpoint');
    await dc.nextRequest({ threadId: stop.event.body.threadId });
    stop = await stoppedAt(dc, 'step');
    const after = await dc.evaluateRequest({ expression: 'shown', frameId: stop.top.id });
    if (after.body.result.startsWith('"tock ')) break;
    await dc.continueRequest({ threadId: stop.event.body.threadId });
  }
  step('kept across the reload');
  await dc.setBreakpointsRequest({ source: { path: modulePath }, breakpoints: [] });
  await dc.continueRequest({ threadId: stop.event.body.threadId });

  // a pause stops the running scripts; an expression there asks the module to fail, which stops on the error
  await dc.pauseRequest({ threadId: 1 });
  stop = await stoppedAt(dc, 'pause');
  const threads = await dc.threadsRequest();
  assert.ok(threads.body.threads.some(t => t.id === stop.event.body.threadId));
  await dc.evaluateRequest({ expression: 'DebugTarget.failNext = true', frameId: stop.top.id });
  await dc.setExceptionBreakpointsRequest({ filters: ['errors'] });
  await dc.continueRequest({ threadId: stop.event.body.threadId });
  stop = await stoppedAt(dc, 'exception');
  assert.ok(stop.event.body.text.includes('failing on purpose'), stop.event.body.text);
  assert.strictEqual(stop.top.line, 10);
  step('stopped on the error');

  await dc.disconnectRequest({});
  dc.stopAdapter();
  console.log('done');
}

main().then(() => process.exit(0), e => { console.log('failed: ' + (e && e.stack || e)); process.exit(1); });
