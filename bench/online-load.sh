#!/bin/bash
# Room servers under load on loopback: ROOMS rooms of PLAYERS bot clients at once, the servers' clocks at PACE
# (0.2 plays five times faster than the game). With SERVERS above 1, or REDIS=1, the servers keep the rooms in a
# redis-server of the script's own, persistent as the README runs it (append-only file synced every second, in a
# folder of its own), and each room's clients are split between them. Prints simulate's latencies (decision to
# every client of its room; decision to the server's answer), each server's peak memory and CPU time, from
# /proc/<pid>, with Redis's too when it runs, and the servers' CPU per decision.
# usage: [REDIS=1] bench/online-load.sh [rooms, default 1000] [players, default 4] [pace, default 0.2] [servers, default 1]
# Build first: dotnet build tests/Ludo.Online.Tests -c Release -o /tmp/ludo-online
set -eu
rooms=${1:-1000}; players=${2:-4}; pace=${3:-0.2}; servers=${4:-1}
bin=${LUDO_ONLINE_BIN:-/tmp/ludo-online}
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
pids=(); urls=(); shared=(); redis=; rdir=
trap 'kill ${pids[*]} $redis 2>/dev/null; [ -z "$rdir" ] || rm -rf "$rdir"' EXIT
if [ "$servers" -gt 1 ] || [ "${REDIS:-0}" = 1 ]; then
    rport=$(free_port); rdir=$(mktemp -d)
    redis-server --port "$rport" --bind 127.0.0.1 --dir "$rdir" --save "" --appendonly yes --appendfsync everysec --daemonize no >/dev/null & redis=$!
    until redis-cli -p "$rport" ping >/dev/null 2>&1; do sleep 0.1; done
    shared=(--redis "127.0.0.1:$rport")
fi
for ((i = 0; i < servers; i++)); do
    url=http://127.0.0.1:$(free_port)
    dotnet "$bin/Ludo.Server.dll" --urls "$url" --pace "$pace" --joins-per-minute 1000000 --max-connections 20000 --rooms-per-address 1000000 --network-share 1 "${shared[@]}" >/dev/null 2>&1 &
    pids+=($!); urls+=("$url")
    until curl -sf "$url/health" >/dev/null; do sleep 0.2; done
done
watch_peak() { # pid file
    local peak=0 rss
    while kill -0 "$1" 2>/dev/null; do
        rss=$(awk '/VmRSS/ {print $2}' "/proc/$1/status" 2>/dev/null); [ "${rss:-0}" -gt "$peak" ] && peak=$rss && echo "$peak" >"$2"
        sleep 1
    done
}
for p in "${pids[@]}" $redis; do watch_peak "$p" "$bin/peak-rss.$p" & done
dotnet "$bin/Ludo.dll" simulate --server "$(IFS=,; echo "${urls[*]}")" --players "$players" --matches "$rooms" --jobs "$rooms" | tee "$bin/load.txt"
hz=$(getconf CLK_TCK)
report() { # name pid
    echo "$1: peak RSS $(( $(cat "$bin/peak-rss.$2") / 1024 )) MB, $(awk -v hz="$hz" '{printf "%.1f", ($14+$15)/hz}' "/proc/$2/stat") s of CPU"
}
for i in "${!pids[@]}"; do report "server $((i + 1))" "${pids[$i]}"; done
[ -z "$redis" ] || report redis "$redis"
decisions=$(sed -n 's/^answered .*(\([0-9]*\) decisions)/\1/p' "$bin/load.txt")
cpu=$(for p in "${pids[@]}"; do awk -v hz="$hz" '{print ($14+$15)/hz}' "/proc/$p/stat"; done | awk '{s += $1} END {print s}')
echo "servers' CPU per decision: $(awk -v c="$cpu" -v d="$decisions" 'BEGIN {printf "%.2f", 1000 * c / d}') ms ($cpu s over $decisions decisions)"
echo "load average at the end: $(cut -d' ' -f1-3 /proc/loadavg)"
