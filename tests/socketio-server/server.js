// A real Socket.IO server for the client's tests and bench.
//   node server.js --impl v2|v4 [--eio3] [--port N] [--ping-interval MS] [--ping-timeout MS]
// Prints "listening PORT" once ready, then "connection ID" and "disconnect ID REASON" per client.
'use strict';
const http = require('http');

const args = process.argv.slice(2);
function option(name, fallback) {
  const i = args.indexOf(name);
  return i >= 0 && i + 1 < args.length ? args[i + 1] : fallback;
}
const impl = option('--impl', 'v4');
const port = Number(option('--port', '0'));
const pingInterval = Number(option('--ping-interval', '25000'));
const pingTimeout = Number(option('--ping-timeout', '20000'));
const allowEIO3 = args.includes('--eio3');

const settings = { pingInterval, pingTimeout, maxHttpBufferSize: 64 * 1024 * 1024, transports: ['websocket'] };
const server = http.createServer();
let io;
if (impl === 'v2') {
  io = require('socket.io-v2')(server, settings);
} else {
  const { Server } = require('socket.io');
  io = new Server(server, { ...settings, allowEIO3 });
}

function split(list) {
  const last = list[list.length - 1];
  return typeof last === 'function' ? [list.slice(0, -1), last] : [list, null];
}

// A client that asks for it (?reject=1) is refused by a middleware, as an authentication check would.
io.use((socket, next) => (socket.handshake.query.reject ? next(new Error('go away')) : next()));

io.on('connection', (socket) => {
  console.log('connection ' + socket.id);
  let counted = 0, ordered = true;
  socket.emit('welcome', { id: socket.id });

  // Sends back what arrived: through the ack when there is one, else as an "echo" event.
  socket.on('echo', (...list) => {
    const [data, ack] = split(list);
    if (ack) ack(...data);
    else socket.emit('echo', ...data);
  });
  // What the server saw of an emit: the argument list, answered as one object.
  socket.on('args', (...list) => {
    const [data, ack] = split(list);
    const seen = { args: data, ack: !!ack };
    if (ack) ack(seen);
    else socket.emit('args', seen);
  });
  socket.on('late', (...list) => {
    const [data, ack] = split(list);
    const ms = Number(data[0]) || 0;
    if (ack) setTimeout(() => ack('late ' + ms), ms);
  });
  socket.on('never', () => { /* never answers */ });
  socket.on('flood', (request) => {
    const count = Number(request && request.count) || 0;
    for (let i = 0; i < count; i++) socket.emit('seq', { i });
    socket.emit('flood-done', { count });
  });
  socket.on('count', (item) => {
    if (!item || item.i !== counted) ordered = false;
    counted++;
  });
  socket.on('count-report', (...list) => {
    const [, ack] = split(list);
    const report = { count: counted, ordered };
    counted = 0; ordered = true;
    if (ack) ack(report);
  });
  socket.on('disconnect', (reason) => console.log('disconnect ' + socket.id + ' ' + reason));
});

server.listen(port, '127.0.0.1', () => console.log('listening ' + server.address().port));
process.on('SIGTERM', () => process.exit(0));
