// A room client that is not the game, written from the README's "The room protocol" alone: it hosts a room of
// two people, joins it as the second and watches it from a third connection, plays both seats to the results (a
// random pick among the movable tokens), checks the room's dice once the server reveals its secret, then says yes
// to another match from both seats and plays that one too, checking its dice against the commitment the results told.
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

// Every call answers { ok, code, message, joined, rooms }: a refusal ends the run unless the caller expects it.
async function call(seat, method, ...args) {
  const reply = await seat.connection.invoke(method, ...args);
  if (!reply.ok && !(method === "Decide" && reply.code === "not-now") && !(method === "React" && reply.code === "limit")) {
    fail(`${method} refused: ${reply.code}: ${reply.message}`);
  }
  return reply;
}

function seatOn(name) {
  const connection = new signalR.HubConnectionBuilder()
    .withUrl(`${server}/room?version=${VERSION}`)
    .configureLogging(signalR.LogLevel.Warning)
    .build();
  const seat = { name, connection, colour: null, room: null, match: 1, last: 0, early: new Map(), events: [], decided: -1, reactions: [], records: [] };
  connection.on("Room", (room) => {
    seat.room = room;
    // Another match of the room: its events are numbered from 1 again, and the dice go to Red first.
    if (room.match > seat.match) {
      Object.assign(seat, { match: room.match, last: 0, early: new Map(), events: [], decided: -1 });
      decide(seat);
    }
  });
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
  connection.on("Reaction", (r) => { seat.reactions.push(r); });
  connection.on("Record", (r) => { seat.records.push(r); });
  return seat;
}

// The latest event says what the match waits for: the dice offered to this seat, or its pick among the movable.
// Before any event the dice is offered to Red, the host's seat.
function decide(seat) {
  if (seat.colour === null) return;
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

function checkDice(room, events, commitment) {
  const secret = Buffer.from(room.diceSecret, "hex");
  if (createHash("sha256").update(secret).digest("hex") !== commitment) return "the secret does not match its commitment";
  const contributions = room.seats.filter((s) => s.kind === "person" && s.contribution).map((s) => s.contribution).join(",");
  const rolls = events.filter((e) => e.kind === "Rolled");
  const wrong = rolls.findIndex((e, n) => roll(secret, contributions, n) !== e.value);
  return wrong < 0 ? null : `roll ${wrong + 1} does not follow`;
}

// The room's view says when a match is over; its secret comes with it, and its record at the results.
function over(seats, match) {
  return new Promise((resolve) => {
    const look = setInterval(() => {
      const ended = (seat) => seat.match === match && seat.room?.over && seat.events.some((e) => e.kind === "Ended") && seat.records.some((r) => r.match === match);
      if (seats.every(ended)) {
        clearInterval(look);
        resolve();
      }
    }, 50);
  });
}

const red = seatOn("Red");
const green = seatOn("Green");
const watcher = seatOn("Watcher");
await red.connection.start();
await green.connection.start();
await watcher.connection.start();

const hosted = await call(red, "Host", { name: "Red", players: 2, seats: ["person", "person"], contribution: randomBytes(16).toString("hex") });
red.colour = hosted.joined.seat;
const code = hosted.joined.code;
let commitment = hosted.joined.room.diceCommitment;
const joined = await call(green, "Join", { code, name: "Green", contribution: randomBytes(16).toString("hex") });
green.colour = joined.joined.seat;
const watching = await call(watcher, "Watch", { code });
if (!watching.joined.watching) fail("Watch: the reply does not say watching");
const refused = await watcher.connection.invoke("Decide", { kind: "roll" });
if (refused.ok || refused.code !== "not-your-seat") fail(`a watcher's decision was not refused: ${JSON.stringify(refused)}`);

// A burst of reactions: the first few reach everyone, the rest are refused.
const answers = [];
for (const reaction of ["wave", "thumbs-up", "nice-move", "oops", "laugh", "good-game"]) answers.push(await call(red, "React", { reaction }));
if (!answers.some((a) => a.code === "limit")) fail("a flood of reactions was not refused");
await call(red, "Start");
red.room = { ...(red.room ?? hosted.joined.room), started: true };
decide(red);

const summary = [];
for (const match of [1, 2]) {
  await over([red, green, watcher], match);
  const problem = checkDice(red.room, red.events, commitment);
  if (problem) fail(`room ${code}, match ${match}: ${problem}`);
  if (red.events.length !== green.events.length || red.events.length !== watcher.events.length) {
    fail(`room ${code}, match ${match}: the seats and the watcher saw ${red.events.length}, ${green.events.length} and ${watcher.events.length} events`);
  }
  const record = JSON.parse(red.records.find((r) => r.match === match).record);
  if (record.diceSecret !== red.room.diceSecret) fail(`room ${code}, match ${match}: the record's dice are not the room's`);
  const finished = red.events.filter((e) => e.kind === "Finished").map((e) => e.turn);
  summary.push(`${red.events.length} events (${finished.join(", ")} finished)`);
  if (match === 1) {
    // Another match: both say yes, each with a fresh contribution, to the commitment the results told.
    commitment = red.room.rematchCommitment;
    await call(red, "Rematch", { contribution: randomBytes(16).toString("hex") });
    await call(green, "Rematch", { contribution: randomBytes(16).toString("hex") });
  }
}

if (!watcher.reactions.some((r) => r.seat === red.colour && r.reaction === "wave")) fail("the watcher did not see Red's reaction");
console.log(`room ${code}: ${red.colour} and ${green.colour} played ${summary.join(", then a rematch of ")} to the results, watched; dice verified`);
clearTimeout(deadline);
await red.connection.stop();
await green.connection.stop();
await watcher.connection.stop();
