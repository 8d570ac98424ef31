// The node client's side of the bench: the same work the C# client does, against the same server.
//   node bench-client.js URL ROUNDTRIPS EVENTS
// Prints one JSON line: {"medianAckMicros":..,"eventsPerSecond":..}
'use strict';
const { io } = require('socket.io-client');

const [url, roundTrips, events] = [process.argv[2], Number(process.argv[3]), Number(process.argv[4])];
const socket = io(url, { transports: ['websocket'], forceNew: true });

function ack(name, data) {
  return new Promise((resolve) => socket.emit(name, data, resolve));
}

socket.on('connect', async () => {
  const samples = [];
  for (let i = 0; i < roundTrips; i++) {
    const start = process.hrtime.bigint();
    await ack('echo', { i });
    samples.push(Number(process.hrtime.bigint() - start) / 1000);
  }
  samples.sort((a, b) => a - b);
  const median = samples[Math.floor(samples.length / 2)];

  const start = process.hrtime.bigint();
  for (let i = 0; i < events; i++) socket.emit('count', { i });
  const report = await ack('count-report', {});
  const seconds = Number(process.hrtime.bigint() - start) / 1e9;
  if (report.count !== events || !report.ordered) {
    console.error('lost or reordered events: ' + JSON.stringify(report));
    process.exit(1);
  }
  console.log(JSON.stringify({ medianAckMicros: median, eventsPerSecond: events / seconds }));
  socket.close();
  process.exit(0);
});
socket.on('connect_error', (e) => { console.error('connect_error ' + e.message); process.exit(1); });
