#!/bin/bash
# The room server against a bare SignalR hub (bench/Ludo.BareHub) under the same load on this machine: ROOMS rooms
# of four bot clients at once, one server, the rooms' clock at PACE. The bare hub has no rules, checks, store or
# limits: it sends each room's group the very messages the server's rooms send (a script the server's own Room
# played ahead: `Ludo.Bench hub-script`), at the same times, in answer to the same calls. The bare hub runs twice
# a round: built as the server is (its runtime settings, the negotiating connection closed) and as ASP.NET Core
# ships a hub (-p:LikeServer=false). The three take turns, ROUNDS times each, the order turning by round, so that
# the machine's other load falls on all alike. For each run: the process's CPU
# (user + system, from /proc, from the first call to the last) over the decisions, and its peak resident memory
# over the rooms, whole and above what it held idle before the first call (the bare hub's idle holds its
# scripts); then each round's ratio and the spread.
# usage: bench/hub-load.sh [rooms, default 1000] [rounds, default 2] [pace, default 0.2]
set -eu
rooms=${1:-1000}; rounds=${2:-2}; pace=${3:-0.2}
root="$(cd "$(dirname "$0")/.." && pwd)"
bin=${LUDO_HUB_BIN:-/tmp/ludo-hub}
if [ "${LUDO_HUB_NO_BUILD:-0}" != 1 ]; then
    for p in src/Ludo.Server:server src/Ludo:game bench/Ludo.BareHub:bare bench/Ludo.Bench:bench; do
        dotnet build "$root/${p%%:*}" -c Release -o "$bin/${p##*:}" -nologo -v quiet >/dev/null
    done
    dotnet build "$root/bench/Ludo.BareHub" -c Release -p:LikeServer=false -o "$bin/shipped" -nologo -v quiet >/dev/null
fi
# The two builds share their intermediate files: each must still carry its own settings.
grep -q '"Ludo.BareHub.LikeServer": true' "$bin/bare/Ludo.BareHub.runtimeconfig.json" && grep -q '"Ludo.BareHub.LikeServer": false' "$bin/shipped/Ludo.BareHub.runtimeconfig.json" \
    || { echo "hub-load: the bare hub's two builds carry the same settings" >&2; exit 1; }
dotnet "$bin/bench/Ludo.Bench.dll" hub-script "$bin/scripts.txt" 50 "$pace"
hz=$(getconf CLK_TCK)
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
cpu() { awk '{print $14 + $15}' "/proc/$1/stat"; }
pid=; trap '[ -z "$pid" ] || kill "$pid" 2>/dev/null' EXIT

run() { # kind round: one run, its line into $bin/runs.txt
    local kind=$1 url decisions before after peak=0 idle watcher
    url=http://127.0.0.1:$(free_port)
    if [ "$kind" = server ]; then
        dotnet "$bin/server/Ludo.Server.dll" --urls "$url" --pace "$pace" --joins-per-minute 1000000 --max-connections 20000 --rooms-per-address 1000000 --network-share 1 >/dev/null 2>&1 &
    else
        dotnet "$bin/$kind/Ludo.BareHub.dll" --urls "$url" --scripts "$bin/scripts.txt" >/dev/null 2>&1 &
    fi
    pid=$!
    until curl -sf "$url/health" >/dev/null; do sleep 0.2; done
    idle=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status")
    (while kill -0 "$pid" 2>/dev/null; do awk '/VmRSS/ {print $2}' "/proc/$pid/status"; sleep 1; done) >"$bin/rss.$kind" 2>/dev/null & watcher=$!
    before=$(cpu "$pid")
    if [ "$kind" = server ]; then
        # On a machine loaded past its cores a few rooms' clients can time out: the run still counts, and says so.
        dotnet "$bin/game/Ludo.dll" simulate --server "$url" --players 4 --matches "$rooms" --jobs "$rooms" >"$bin/load.$kind" \
            || echo "hub-load: round $2, the server: $(sed -n 's/.*, \([0-9]*\) failed$/\1/p' "$bin/load.$kind") rooms did not end" >&2
    else
        dotnet "$bin/bench/Ludo.Bench.dll" hub-load "$url" "$bin/scripts.txt" "$rooms" >"$bin/load.$kind"
    fi
    after=$(cpu "$pid")
    kill "$pid"; wait "$pid" 2>/dev/null || true; pid=
    wait "$watcher" 2>/dev/null || true
    peak=$(sort -n "$bin/rss.$kind" | tail -1)
    decisions=$(sed -n 's/^answered .*(\([0-9]*\) decisions).*/\1/p' "$bin/load.$kind")
    awk -v k="$kind" -v r="$2" -v c=$((after - before)) -v hz="$hz" -v d="$decisions" -v p="$peak" -v i="$idle" -v n="$rooms" -v l="$(cut -d' ' -f1 /proc/loadavg)" \
        'BEGIN { printf "%s %d %.4f %d %.1f %.3f %.1f %s %.3f\n", k, r, 1000 * c / hz / d, d, c / hz, p / 1024 / n, p / 1024, l, (p - i) / 1024 / n }' >>"$bin/runs.txt"
    tail -1 "$bin/runs.txt"
}

: >"$bin/runs.txt"
echo "kind round cpu-ms/decision decisions cpu-s MB/room peak-MB load MB/room-above-idle"
for ((r = 1; r <= rounds; r++)); do
    # The order turns by round, so that none always meets the machine's load first.
    case $((r % 3)) in
        1) run server "$r"; run bare "$r"; run shipped "$r" ;;
        2) run bare "$r"; run shipped "$r"; run server "$r" ;;
        0) run shipped "$r"; run server "$r"; run bare "$r" ;;
    esac
done
awk '
    { cpu[$1, $2] = $3; mem[$1, $2] = $6; grown[$1, $2] = $9; n = ($2 > n ? $2 : n) }
    END {
        printf "\n%-6s %-10s %-20s %-8s %-20s %-8s %s\n", "round", "server", "bare hub (as server)", "ratio", "bare hub (shipped)", "ratio", "memory / room, whole; above idle (server | bare | shipped)"
        lo = 1e9; hi = 0; slo = 1e9; shi = 0
        for (r = 1; r <= n; r++) {
            q = cpu["server", r] / cpu["bare", r]; lo = q < lo ? q : lo; hi = q > hi ? q : hi
            s = cpu["server", r] / cpu["shipped", r]; slo = s < slo ? s : slo; shi = s > shi ? s : shi
            printf "%-6d %-10s %-20s %-8s %-20s %-8s %.3f; %.3f | %.3f; %.3f | %.3f; %.3f MB\n", r, sprintf("%.3f ms", cpu["server", r]), sprintf("%.3f ms", cpu["bare", r]), sprintf("%.2f", q), sprintf("%.3f ms", cpu["shipped", r]), sprintf("%.2f", s), mem["server", r], grown["server", r], mem["bare", r], grown["bare", r], mem["shipped", r], grown["shipped", r]
        }
        printf "CPU per decision against the bare hub as the server is built: %.2f-%.2f; as shipped: %.2f-%.2f; over %d rounds\n", lo, hi, slo, shi, n
    }' "$bin/runs.txt"
