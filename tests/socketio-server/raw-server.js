// A bare WebSocket server that sends each command-line argument as one text frame to every client
// that connects, then stays open. For the client's handling of frames a real server never sends.
//   node raw-server.js FRAME...      prints "listening PORT" once ready
'use strict';
const { WebSocketServer } = require('ws');

const frames = process.argv.slice(2);
const wss = new WebSocketServer({ host: '127.0.0.1', port: 0 }, () => console.log('listening ' + wss.address().port));
wss.on('connection', (ws) => {
  for (const frame of frames) ws.send(frame);
  ws.on('message', (data) => console.log('received ' + data));
});
process.on('SIGTERM', () => process.exit(0));
