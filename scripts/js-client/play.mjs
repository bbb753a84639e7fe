// A room client that is not the game, written from the README's "The room protocol" alone: it hosts a room of
// two people, joins it as the second, plays both seats to the results (a random pick among the movable tokens),
// and checks the room's dice once the server reveals its secret.
//   node play.mjs http://127.0.0.1:7719
// Prints one line and exits 0 when the room showed its results and its dice hold, 1 otherwise.
import { createHash, createHmac, randomBytes } from "node:crypto";
import * as signalR from "@microsoft/signalr";

const VERSION = 2;
const server = (process.argv[2] ?? "http://127.0.0.1:7719").replace(/\/$/, "");
const deadline = setTimeout(() => fail("no results within 10 minutes"), 10 * 60 * 1000);

function fail(line) {
  console.error(`js-client: ${line}`);
  process.exit(1);
}

// Every call answers { ok, code, message, joined }: a refusal ends the run unless the caller expects it.
async function call(seat, method, ...args) {
  const reply = await seat.connection.invoke(method, ...args);
  if (!reply.ok && !(method === "Decide" && reply.code === "not-now")) {
    fail(`${method} refused: ${reply.code}: ${reply.message}`);
  }
  return reply;
}

function seatOn(name) {
  const connection = new signalR.HubConnectionBuilder()
    .withUrl(`${server}/room?version=${VERSION}`)
    .configureLogging(signalR.LogLevel.Warning)
    .build();
  const seat = { name, connection, colour: null, room: null, last: 0, early: new Map(), events: [], decided: -1 };
  connection.on("Room", (room) => { seat.room = room; });
  connection.on("Events", (events) => {
    // In order by number: a number already held is passed over, one ahead of the next is kept until its turn.
    for (const e of events) {
      if (e.seq > seat.last) seat.early.set(e.seq, e);
    }
    while (seat.early.has(seat.last + 1)) {
      const e = seat.early.get(seat.last + 1);
      seat.early.delete(e.seq);
      seat.last = e.seq;
      seat.events.push(e);
    }
    decide(seat);
  });
  connection.on("Countdown", () => {});
  return seat;
}

// The latest event says what the match waits for: the dice offered to this seat, or its pick among the movable.
// Before any event the dice is offered to Red, the host's seat.
function decide(seat) {
  const e = seat.events.at(-1) ?? { seq: 0, kind: "HandedOver", turn: "RED", offered: seat.room?.started === true };
  if (e.turn !== seat.colour || seat.decided === e.seq) return;
  let decision = null;
  if (e.kind === "HandedOver" && e.offered) decision = { kind: "roll" };
  if (e.kind === "Evaluated" && e.outcome === "pick") {
    decision = { kind: "pick", token: e.movable[Math.floor(Math.random() * e.movable.length)] };
  }
  if (decision) {
    seat.decided = e.seq;
    call(seat, "Decide", decision).catch((err) => fail(`Decide: ${err.message}`));
  }
}

function roll(secret, contributions, n) {
  for (let k = 0; ; k++) {
    const bytes = createHmac("sha256", secret).update(`${contributions}|${n}|${k}`, "utf8").digest();
    for (const b of bytes) if (b < 252) return 1 + (b % 6);
  }
}

function checkDice(room, events) {
  const secret = Buffer.from(room.diceSecret, "hex");
  if (createHash("sha256").update(secret).digest("hex") !== room.diceCommitment) return "the secret does not match its commitment";
  const contributions = room.seats.filter((s) => s.kind === "person").map((s) => s.contribution).join(",");
  const rolls = events.filter((e) => e.kind === "Rolled");
  const wrong = rolls.findIndex((e, n) => roll(secret, contributions, n) !== e.value);
  return wrong < 0 ? null : `roll ${wrong + 1} does not follow`;
}

const red = seatOn("Red");
const green = seatOn("Green");
await red.connection.start();
await green.connection.start();

const hosted = await call(red, "Host", { name: "Red", players: 2, seats: ["person", "person"], contribution: randomBytes(16).toString("hex") });
red.colour = hosted.joined.seat;
const code = hosted.joined.code;
const joined = await call(green, "Join", { code, name: "Green", contribution: randomBytes(16).toString("hex") });
green.colour = joined.joined.seat;
await call(red, "Start");
red.room = { ...(red.room ?? hosted.joined.room), started: true };
decide(red);

// The room's view says when it is over; its secret comes with it.
await new Promise((resolve) => {
  const look = setInterval(() => {
    const ended = (seat) => seat.room?.over && seat.events.some((e) => e.kind === "Ended");
    if (ended(red) && ended(green)) {
      clearInterval(look);
      resolve();
    }
  }, 50);
});

const finished = red.events.filter((e) => e.kind === "Finished").map((e) => e.turn);
const problem = checkDice(red.room, red.events);
if (problem) fail(`room ${code}: ${problem}`);
if (red.events.length !== green.events.length) fail(`room ${code}: the seats saw ${red.events.length} and ${green.events.length} events`);
console.log(`room ${code}: ${red.colour} and ${green.colour} played ${red.events.length} events to the results (${finished.join(", ")} finished); dice verified`);
clearTimeout(deadline);
await red.connection.stop();
await green.connection.stop();
